using Glimmerfall.Modes;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

public class EndlessGameTests
{
    [Fact]
    public void ChoosingADifficultyFromHomeStartsTheGameBehindTheCountdown()
    {
        using var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.ModeButtons[1]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 2f));
        Assert.Equal((int)Difficult.hard, d.Scene.MainGame.difficult);
        Assert.True(d.Until(() => d.Shown("Singleplayer"), 2f));
        Assert.False(d.Shown("Home"));
        Assert.True(d.Until(() => d.Scene.Screens.ReadyGo.text!.Text == "Ready?", 3f));
        Assert.True(d.Until(() => d.Scene.Screens.ReadyGo.text!.Text == "Go", 3f));
        d.Seconds(3f);
        Assert.True(d.Board.Rows > 0);
    }
}
