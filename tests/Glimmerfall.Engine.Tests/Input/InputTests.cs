/*
 * Checks how raw pointer and key states become the phases and flags that a frame's input reports.
 * The first test feeds a PointerTouchTracker directly, sample by sample. The others script a
 * HeadlessHost, run frames with Step and read World.Input afterwards; Record turns each frame into
 * one line of text, so a whole gesture can be compared as a list.
 */
using System.Numerics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Xunit;

namespace Glimmerfall.Engine.Tests.Input;

public class InputTests
{
    [Theory]
    [InlineData(TouchSource.Mouse)]
    [InlineData(TouchSource.Finger)]
    public void PointerBecomesTouchZeroWithItsPhases(TouchSource source)
    {
        // The tracker remembers the last sample, so the calls below form one sequence and their
        // order matters.
        var tracker = new PointerTouchTracker(source);
        var a = new Vector2(10, 20);
        var b = new Vector2(15, 18);

        Assert.Null(tracker.Sample(false, a));
        Assert.Equal(new Touch(0, a, Vector2.Zero, TouchPhase.Began, source), tracker.Sample(true, a));
        Assert.Equal(new Touch(0, a, Vector2.Zero, TouchPhase.Stationary, source), tracker.Sample(true, a));
        Assert.Equal(new Touch(0, b, b - a, TouchPhase.Moved, source), tracker.Sample(true, b));
        Assert.Equal(new Touch(0, b, Vector2.Zero, TouchPhase.Stationary, source), tracker.Sample(true, b));
        // The release still reports the way moved since the last sample: a - b = (-5, 2).
        Assert.Equal(new Touch(0, a, a - b, TouchPhase.Ended, source), tracker.Sample(false, a));
        Assert.Null(tracker.Sample(false, b));
        // A new press starts with no movement, although the last one ended at another place.
        Assert.Equal(new Touch(0, b, Vector2.Zero, TouchPhase.Began, source), tracker.Sample(true, b));
    }

    [Fact]
    public void ThePointerIsTheDesktopsMouseAndTheScriptedOneAFinger()
    {
        Assert.Equal(TouchSource.Mouse, new PointerTouchTracker().Sample(true, Vector2.Zero)!.Value.source);
        using var host = new HeadlessHost();
        host.TouchDown(Vector2.One);
        host.Step();
        Assert.Equal(TouchSource.Finger, host.World.Input.GetTouch(0).source);
    }

    /// <summary>Touch 0 and the pointer as the frame saw them, one line per frame.</summary>
    static List<string> Record(HeadlessHost host, int frames, Action<int>? before = null)
    {
        var seen = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            // Runs before the step, so input scripted for frame f is seen in frame f itself.
            before?.Invoke(f);
            host.Step();
            var input = host.World.Input;
            var touch = input.TouchCount == 0 ? "none" : $"{input.GetTouch(0).phase} {input.GetTouch(0).position} {input.GetTouch(0).deltaPosition}";
            // The words are joined without a gap: "pressedheld" means that both flags were set in
            // the same frame.
            var pointer = (input.PointerPressed ? "pressed" : "") + (input.PointerHeld ? "held" : "") + (input.PointerReleased ? "released" : "");
            seen.Add($"{touch} | {pointer}");
        }

        return seen;
    }

    [Fact]
    public void ScriptedTouchGoesThroughEveryPhase()
    {
        using var host = new HeadlessHost();
        var seen = Record(host, 6, f =>
        {
            // Frames 2, 4 and 5 script nothing. A finger that is down then reports Stationary, and
            // once it has ended no touch is left.
            if (f == 0) host.TouchDown(new Vector2(100, 200));
            if (f == 1) host.TouchMove(new Vector2(130, 200));
            if (f == 3) host.TouchUp();
        });

        Assert.Equal(new[]
        {
            "Began <100, 200> <0, 0> | pressedheld",
            "Moved <130, 200> <30, 0> | held",
            "Stationary <130, 200> <0, 0> | held",
            "Ended <130, 200> <0, 0> | released",
            "none | ",
            "none | ",
        }, seen);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("down and up between frames")]
    public void TapReachesTouchesAndPointerAlike(string how)
    {
        using var host = new HeadlessHost();
        var seen = Record(host, 3, f =>
        {
            if (f != 0) return;
            if (how == "click")
            {
                host.Click(new Vector2(5, 6));
            }
            else
            {
                // Both calls come before the first step. The tap is still spread over two frames,
                // Began and then Ended, so code that looks once per frame can't miss it.
                host.TouchDown(new Vector2(5, 6));
                host.TouchUp();
            }
        });

        Assert.Equal(new[] { "Began <5, 6> <0, 0> | pressedheld", "Ended <5, 6> <0, 0> | released", "none | " }, seen);
    }

    [Fact]
    public void KeysPressHoldAndRelease()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        // One PressKey lasts a single frame: down and held in the first, up and no longer held in
        // the second.
        host.PressKey(Key.Back);
        host.Step();
        Assert.True(input.GetKeyDown(Key.Back) && input.GetKey(Key.Back));
        host.Step();
        Assert.True(input.GetKeyUp(Key.Back));
        Assert.False(input.GetKey(Key.Back));

        host.HoldKey(Key.Left);
        host.Step();
        // Pressing a key that is already held must not end the hold or count as a new press. Two
        // steps are run because a press of its own would release the key in the second.
        host.PressKey(Key.Left);
        host.Step(2);
        Assert.True(input.GetKey(Key.Left));
        Assert.False(input.GetKeyDown(Key.Left) || input.GetKeyUp(Key.Left));
        host.ReleaseKey(Key.Left);
        host.Step();
        Assert.True(input.GetKeyUp(Key.Left));
    }
}
