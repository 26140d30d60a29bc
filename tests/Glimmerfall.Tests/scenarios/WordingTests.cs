using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

/// <summary>The words a new player reads, as the screens draw them.</summary>
public class WordingTests
{
    static bool Drawn(SceneDriver d, string text) =>
        d.Host.DrawList.Ui.Any(u => u.Kind == UiDrawKind.Text && u.Text == text && u.Color.a > 0f);

    [Fact]
    public void TheScreensSayTapAfterAFingerAndClickAfterTheMouseOrAKey()
    {
        using var d = new SceneDriver();
        d.Host.PointerSource = TouchSource.Mouse;
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        d.OpenEndless();
        // Opened with the mouse: the locked difficulties say so.
        Assert.True(Drawn(d, "Locked. Click to play once"));

        // A finger on the screen: the same words for a touch screen.
        d.Host.PointerSource = TouchSource.Finger;
        d.Host.Click(new System.Numerics.Vector2(20f, 20f));
        d.Step(2);
        Assert.True(Drawn(d, "Locked. Tap to play once"));
        Assert.False(Drawn(d, "Locked. Click to play once"));

        // A key is a desktop's too.
        d.Host.PressKey(Key.Down);
        d.Step(2);
        Assert.True(Drawn(d, "Locked. Click to play once"));
    }

    [Fact]
    public void TheScreenshotKeySaysSoOnTheScreenForAMoment()
    {
        using var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        Assert.False(Drawn(d, "Saved screen.png"));
        d.Host.PressKey(Key.Screenshot);
        d.Step(3);
        Assert.NotNull(d.Scene.Online.Screenshot.Saved);
        Assert.True(File.Exists(d.Scene.Online.Screenshot.Saved));
        Assert.True(Drawn(d, "Saved screen.png"));
        d.Seconds(3f);
        Assert.False(Drawn(d, "Saved screen.png"));
    }
}
