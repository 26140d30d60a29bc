/*
 * Runs the game in real windows and checks how they deal with lost focus, remembered placement and
 * display density. Each test takes its hosts from one TestFolder, so windows opened one after
 * another in a test read the same preferences file. Input and display settings go through the
 * shared X11 object, which outlives a test; whatever a test changes there is put back in a finally
 * block. Waits go through RealTime, since window events arrive some frames after they are asked
 * for.
 */
using System.Numerics;
using Glimmerfall.Scene;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>The window as a desktop game's: it pauses when left, comes back as it was, and is sharp on a dense display.</summary>
public sealed class WindowBehaviourTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;

    public WindowBehaviourTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Leaving_the_window_pauses_the_game_until_the_player_presses_a_key()
    {
        using var host = folder.Host();
        var scene = RealTime.LoadAtHome(host);
        var screens = scene.Screens.Manager;
        var x11 = X11.Shared;
        // The pause is tested from a running game, so the wait below also lets the ready-go
        // sequence finish.
        new RealPointer(host).StartEndless(scene);
        var game = scene.MainGame;
        Assert.True(RealTime.RunUntil(host, () => game.Enabled && !scene.Screens.ReadyGo.Enabled));
        Assert.True(host.World.Services.Application.HasFocus);

        try
        {
            // Takes the keyboard focus off the game's window, which must bring up the pause screen
            // and disable the game.
            x11.Focus(0);
            Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Pause")));
            Assert.False(game.Enabled);
        }
        finally
        {
            // The next window finds the display as it started.
            x11.FocusFollowsPointer();
        }

        // Getting the focus back must not resume play by itself: the game is still disabled after
        // a further second.
        Assert.True(RealTime.RunUntil(host, () => host.World.Services.Application.HasFocus));
        RealTime.RunFor(host, 1.0);
        Assert.False(game.Enabled);
        RealTime.Shot(host, "focus-paused.png", output);

        // The key is held over at least 0.05 seconds of frames so that the game can see it down
        // before it is let go.
        x11.Key("Return", true);
        RealTime.RunFor(host, 0.05);
        x11.Key("Return", false);
        Assert.True(RealTime.RunUntil(host, () => game.Enabled && !screens.IsAnimationRunning("Pause")));
    }

    [Fact]
    public void The_window_comes_back_at_its_size_and_place_and_full_screen()
    {
        // Four windows in turn, each closed by its using block before the next opens, so that each
        // starts from what the last one left: first a size and place, then full screen, then
        // windowed again.
        using (var host = folder.Host(remember: true))
        {
            host.RunFrames(3);
            host.SetWindowSize(420, 760);
            Raylib.SetWindowPosition(130, 40);
            RealTime.RunFor(host, 1.0);
        }

        using (var host = folder.Host(remember: true))
        {
            host.RunFrames(3);
            Assert.Equal((420, 760), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            // The place is checked as well as the size, and the world's screen must agree with the
            // window from the first frames.
            Assert.Equal(new Vector2(130, 40), Raylib.GetWindowPosition());
            Assert.Equal((420, 760), (host.World.Screen.Width, host.World.Screen.Height));
            host.ToggleFullScreen();
            RealTime.RunFor(host, 0.3);
            Assert.True(host.IsFullScreen);
        }

        using (var host = folder.Host(remember: true))
        {
            host.RunFrames(3);
            Assert.True(host.IsFullScreen);
            host.ToggleFullScreen();
            RealTime.RunFor(host, 0.3);
            // Out of full screen it takes the size it had before.
            Assert.Equal((420, 760), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }

        using (var host = folder.Host(remember: true))
        {
            host.RunFrames(3);
            Assert.False(host.IsFullScreen);
        }
    }

    [Fact]
    public void A_remembered_place_off_every_monitor_is_not_taken()
    {
        // Writes to the same preferences.json that the folder's host is given, so the values must
        // be set before that host is built.
        var store = new Glimmerfall.Engine.Storage.FilePreferenceStore(Path.Combine(folder.Path, "preferences.json"), new Glimmerfall.Engine.Core.MemoryLog());
        store.SetInt(WindowPlacement.XKey, 20000);
        store.SetInt(WindowPlacement.YKey, -20000);
        store.SetInt(WindowPlacement.WidthKey, 9000);
        store.SetInt(WindowPlacement.HeightKey, 9000);
        using var host = folder.Host(remember: true);
        host.RunFrames(3);
        var at = Raylib.GetWindowPosition();
        // The stored 20000 and -20000 lie far outside these ranges, so a window that took them
        // would fail here.
        Assert.InRange(at.X, -1, 1280);
        Assert.InRange(at.Y, -1, 1024);
        // Fitted to the monitor, not the size of a screen that has gone.
        Assert.InRange(Raylib.GetScreenWidth(), 120, 1280);
        Assert.InRange(Raylib.GetScreenHeight(), 120, 1024);
    }

    [Fact]
    public void On_a_display_of_twice_the_density_the_game_draws_in_its_pixels()
    {
        var x11 = X11.Shared;
        // 192 dpi is twice the usual 96. It is set before the host is built, so the window opens
        // with it in force.
        x11.SetResources("Xft.dpi:\t192\n");
        try
        {
            using var host = folder.Host(width: 270, height: 480);
            var scene = RealTime.LoadAtHome(host);
            // The window keeps its 270 x 480 size while the game's screen and the captured frame
            // are doubled to 540 x 960.
            Assert.Equal((270, 480), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            Assert.Equal((540, 960), (host.World.Screen.Width, host.World.Screen.Height));
            var frame = host.CaptureFrame();
            Assert.Equal((540, 960), (frame.Width, frame.Height));
            RealTime.Shot(host, "high-density-home.png", output);

            // The real mouse lands where the game draws: a click on a button in the window's pixels presses it.
            new RealPointer(host).Click(scene.Screens.EndlessButton);
            Assert.True(RealTime.RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning(EndlessScreens.ScreenName)));
        }
        finally
        {
            // Undone even when an assertion fails, or later windows on this display would open at
            // double density.
            x11.SetResources(null);
        }
    }
}
