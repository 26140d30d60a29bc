using Glimmerfall.Scene;
using Xunit;

namespace Glimmerfall.Desktop.Tests;

/// <summary>The back key racing the mouse, with real key and button events.</summary>
public sealed class BackKeyTests : IDisposable
{
    readonly TestFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Escape_while_a_level_button_is_held_goes_home_and_the_release_starts_nothing()
    {
        using var host = folder.Host();
        var scene = RealTime.LoadAtHome(host);
        var screens = scene.Screens.Manager;
        var pointer = new RealPointer(host);
        pointer.Click(scene.Screens.LevelSelect.PuzzlesButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(LevelSelectScreens.ScreenName)));
        RealTime.RunFor(host, 0.5);

        pointer.MoveTo(scene.Screens.LevelSelect.Selector.buttons[0].Node.GetComponent<Glimmerfall.Engine.Ui.RectTransform>()!.ScreenRect.center);
        RealTime.RunFor(host, 0.05);
        pointer.Press();
        RealTime.RunFor(host, 0.05);
        X11.Shared.Key("Escape", true);
        X11.Shared.Key("Escape", false);
        RealTime.RunFor(host, 0.05);
        pointer.Release();
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Home")));
        RealTime.RunFor(host, 1.0);
        Assert.NotSame(scene.Puzzle.Game, scene.Manager.GameScript);
        Assert.Null(scene.Puzzle.Game.CurLevel);
        Assert.False(scene.Puzzle.Game.Enabled);
        Assert.False(screens.IsAnimationRunning("Singleplayer"));
    }

    [Fact]
    public void Escape_just_after_a_click_on_a_difficulty_goes_home_and_the_main_menu_still_takes_clicks()
    {
        using var host = folder.Host();
        var scene = RealTime.LoadAtHome(host);
        var screens = scene.Screens.Manager;
        var pointer = new RealPointer(host);
        pointer.Click(scene.Screens.EndlessButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(EndlessScreens.ScreenName)));
        RealTime.RunFor(host, 0.5);

        pointer.MoveTo(scene.Screens.Endless.ModeButtons[0].Node.GetComponent<Glimmerfall.Engine.Ui.RectTransform>()!.ScreenRect.center);
        RealTime.RunFor(host, 0.05);
        pointer.Press();
        RealTime.RunFor(host, 0.08);
        // Let go and Escape at once, as a quick hand does: waiting for the game to see the release first would
        // let a busy machine start the game before the Escape comes.
        X11.Shared.Button(false);
        RealTime.RunFor(host, 0.02);
        X11.Shared.Key("Escape", true);
        X11.Shared.Key("Escape", false);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Home")));
        RealTime.RunFor(host, 1.0);
        Assert.False(scene.MainGame.Node.ActiveInHierarchy);

        // The difficulty screen left while its exit was under way: it must not stay, unseen, over the menu.
        pointer.Click(scene.Screens.EndlessButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(EndlessScreens.ScreenName)));
    }
}
