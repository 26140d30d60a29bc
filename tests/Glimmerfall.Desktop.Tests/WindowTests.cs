/*
 * Checks the window host from outside: opening and closing, resizing, full screen, and real keys
 * and mouse events sent through the X server. Most input tests put an InputProbe in the world, run
 * a few frames, place the pointer in the window, send an event and run frames until the probe or
 * the input state shows it. The probe records every frame, so a test can then check the order and
 * number of events and not just that they came. Positions are given to X from the top left, while
 * the game counts from the bottom left.
 */
using System.Numerics;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Xunit;

namespace Glimmerfall.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    readonly TestFolder folder = new();
    /// <summary>
    /// Shared with the other tests, so only the folder is disposed here.
    /// </summary>
    readonly X11 x11 = X11.Shared;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Opens_a_titled_portrait_window_runs_frames_and_closes_it()
    {
        using (var host = folder.Host())
        {
            ulong window = x11.FindWindow("Glimmerfall");
            // FindWindow gives 0 when no window has the title, which the check after the using
            // block relies on.
            Assert.NotEqual(0ul, window);
            var geometry = x11.Geometry(window);
            Assert.Equal((540, 960), (geometry.Width, geometry.Height));

            Assert.Equal(5, host.RunFrames(5));
            // Exactly five also shows that opening the window ran no frame of its own.
            Assert.Equal(5, host.World.Time.FrameCount);
            Assert.Equal((540, 960), (host.World.Screen.Width, host.World.Screen.Height));
        }

        Assert.Equal(0ul, x11.FindWindow("Glimmerfall"));
        Assert.DoesNotContain(folder.LogLines(), l => l.Contains("[Error]"));
    }

    [Fact]
    public void Run_returns_when_the_window_is_asked_to_close()
    {
        using var host = folder.Host();
        host.RunFrames(2);
        // The request is sent before Run starts, so Run has to notice it and return within 50
        // frames; if it did not, the test would hang here.
        x11.RequestClose(x11.FindWindow("Glimmerfall"));
        var frames = host.World.Time.FrameCount;
        host.Run();
        Assert.InRange(host.World.Time.FrameCount - frames, 0, 50);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2000, 30)]
    [InlineData(800, 600)]
    public void The_screen_follows_any_window_size(int width, int height)
    {
        // The sizes go from a single pixel to far wider than tall, and both the world's screen and
        // the captured picture must match them exactly.
        using var host = folder.Host();
        host.Load(w => TestScenes.Board(w));
        host.RunFrames(2);
        host.SetWindowSize(width, height);
        host.RunFrames(3);
        Assert.Equal((width, height), (host.World.Screen.Width, host.World.Screen.Height));
        var frame = host.CaptureFrame();
        Assert.Equal((width, height), (frame.Width, frame.Height));
    }

    [Fact]
    public void Escape_is_the_back_key_and_does_not_close_the_window()
    {
        using var host = folder.Host();
        // Added before the key is sent, since the probe only knows the frames it has lived
        // through.
        var probe = host.World.CreateNode("probe").AddComponent<InputProbe>();
        host.RunFrames(2);
        PointAtWindow(10, 10);
        // Down and up are sent with no frame between them, and the press must still be seen.
        x11.Key("Escape", true);
        x11.Key("Escape", false);
        Assert.True(RealTime.RunUntil(host, () => probe.KeysDown.Contains(Key.Back)), "Escape did not arrive");
        // RunFrames returns the number of frames it ran, so a full 30 shows that Escape did not
        // close the window.
        Assert.Equal(30, host.RunFrames(30));
        Assert.Contains(Key.Back, probe.KeysDown);
        // Still one press after all those frames: it must not repeat.
        Assert.Equal(1, probe.KeysDown.Count(k => k == Key.Back));
    }

    [Theory]
    [InlineData("Return", new[] { Key.Enter, Key.Swap })]
    [InlineData("space", new[] { Key.Space, Key.Swap2 })]
    [InlineData("Left", new[] { Key.Left })]
    [InlineData("Up", new[] { Key.Up })]
    [InlineData("a", new[] { Key.Left2, Key.LetterA })]
    [InlineData("Shift_R", new[] { Key.Raise })]
    public void Bound_keys_reach_the_game(string keysym, Key[] expected)
    {
        using var host = folder.Host();
        var probe = host.World.CreateNode("probe").AddComponent<InputProbe>();
        host.RunFrames(2);
        PointAtWindow(10, 10);
        x11.Key(keysym, true);
        // One physical key can stand for several game keys, as Return does for Enter and Swap, so
        // the wait is for the whole set.
        Assert.True(RealTime.RunUntil(host, () => expected.All(probe.KeysDown.Contains)), $"{keysym} did not arrive");
        x11.Key(keysym, false);
        Assert.True(RealTime.RunUntil(host, () => !expected.Any(host.World.Input.GetKey)), $"{keysym} stays down");
        host.RunFrames(3);
        // Sorted on both sides because only the contents matter; a key too many or one reported
        // twice fails.
        Assert.Equal(expected.OrderBy(k => k), probe.KeysDown.OrderBy(k => k));
    }

    [Fact]
    public void F11_covers_the_monitor_and_gives_the_window_size_back()
    {
        using var host = folder.Host();
        var probe = host.World.CreateNode("probe").AddComponent<InputProbe>();
        host.RunFrames(2);
        PointAtWindow(10, 10);
        x11.Key("F11", true);
        x11.Key("F11", false);
        // Flag and size may change on different frames, so both are waited for. The result is
        // ignored because the asserts below say which of them failed.
        RealTime.RunUntil(host, () => host.IsFullScreen && x11.ScreenSize() == (host.World.Screen.Width, host.World.Screen.Height));
        Assert.True(host.IsFullScreen);
        Assert.Equal(x11.ScreenSize(), (host.World.Screen.Width, host.World.Screen.Height));
        Assert.Contains(Key.FullScreen, probe.KeysDown);

        host.ToggleFullScreen();
        RealTime.RunUntil(host, () => !host.IsFullScreen && (540, 960) == (host.World.Screen.Width, host.World.Screen.Height));
        Assert.False(host.IsFullScreen);
        Assert.Equal((540, 960), (host.World.Screen.Width, host.World.Screen.Height));
    }

    [Fact]
    public void The_mouse_is_finger_zero_in_pixels_from_the_bottom_left()
    {
        using var host = folder.Host();
        var probe = host.World.CreateNode("probe").AddComponent<InputProbe>();
        host.RunFrames(2);
        // Each event is waited for, as the display can be slow to pass it on.
        bool Seen(TouchPhase phase) => probe.Touches.Any(t => t.phase == phase);
        // 200 pixels down from the top of a 960 high window is 760 up from the bottom.
        PointAtWindow(100, 200);
        Assert.True(RealTime.RunUntil(host, () => host.World.Input.PointerPosition == new Vector2(100, 760)));
        x11.Button(true);
        // Waiting for Stationary before moving the mouse fixes the order of phases that is checked
        // below.
        Assert.True(RealTime.RunUntil(host, () => Seen(TouchPhase.Began) && Seen(TouchPhase.Stationary)));
        PointAtWindow(130, 150);
        Assert.True(RealTime.RunUntil(host, () => Seen(TouchPhase.Moved)));
        x11.Button(false);
        Assert.True(RealTime.RunUntil(host, () => Seen(TouchPhase.Ended)));

        host.RunFrames(3);
        var phases = probe.Touches.Select(t => t.phase).Distinct().ToArray();
        // Distinct keeps the order of first appearance, so this checks the sequence as well as the
        // set.
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
        Assert.Single(probe.Touches, t => t.phase == TouchPhase.Began);
        Assert.Equal(TouchPhase.Ended, probe.Touches[^1].phase);
        Assert.All(probe.Touches, t => Assert.Equal(0, t.fingerId));
        var began = probe.Touches.First(t => t.phase == TouchPhase.Began);
        Assert.Equal(new Vector2(100, 960 - 200), began.position);
        var moved = probe.Touches.First(t => t.phase == TouchPhase.Moved);
        // From (100, 760) to (130, 810): moving up the window makes y grow. The whole step must
        // arrive in one Moved touch.
        Assert.Equal(new Vector2(30, 50), moved.deltaPosition);
        Assert.Equal(new Vector2(130, 960 - 150), probe.Touches.Last().position);
        Assert.Contains((new Vector2(130, 810), true), probe.Pointer);
        // After the release the pointer keeps its place and only stops being held.
        Assert.Equal((new Vector2(130, 810), false), probe.Pointer[^1]);
    }

    void PointAtWindow(int x, int y)
    {
        // The window's place is looked up on each call, as X moves the pointer in display
        // coordinates; x and y count from the window's top left.
        var g = x11.Geometry(x11.FindWindow("Glimmerfall"));
        x11.MovePointer(g.X + x, g.Y + y);
    }
}
