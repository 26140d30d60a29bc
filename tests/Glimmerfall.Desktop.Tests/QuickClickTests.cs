using Glimmerfall.Scene;
using Xunit;

namespace Glimmerfall.Desktop.Tests;

/// <summary>A click whose press and release both reach the window between two of its frames, as a quick hand on a slow machine or an automation tool makes them.</summary>
public sealed class QuickClickTests : IDisposable
{
    readonly TestFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_press_and_release_between_two_frames_still_click_the_button_under_the_pointer()
    {
        using var host = folder.Host();
        var scene = RealTime.LoadAtHome(host);
        var pointer = new RealPointer(host);
        pointer.MoveTo(pointer.WaitUntilClickable(scene.Screens.EndlessButton));
        host.RunFrames(2);

        // No frame runs between the two: the game reads both at its next frame.
        X11.Shared.Button(true);
        X11.Shared.Button(false);
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning(EndlessScreens.ScreenName)),
            "the click was lost");
        Assert.False(host.World.Input.PointerHeld);
    }
}
