/*
 * Checks that a running game or replay pauses when the window loses the focus, and that it stays
 * paused until the player continues it. Each case drives the whole scene through a SceneDriver,
 * sets the focus on its host and then reads the game's Enabled flag and the screen shown. The
 * cases differ in when the focus goes: during play, during the countdown, on the menu or during a
 * replay.
 */
using Glimmerfall.Engine.Input;
using Glimmerfall.Replay;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Modes;

public class FocusPauseTests
{
    /// <summary>
    /// Returns as soon as the game is enabled, while the ready-go countdown is still on. Tests that
    /// need a game in play call PastCountdown next.
    /// </summary>
    static SceneDriver Started()
    {
        var d = new SceneDriver();
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 2f));
        return d;
    }

    static void PastCountdown(SceneDriver d) => Assert.True(d.Until(() => !d.Scene.Screens.ReadyGo.Enabled, 5f));

    [Fact]
    public void Losing_the_focus_pauses_the_game_and_only_the_player_continues_it()
    {
        using var d = Started();
        PastCountdown(d);
        d.Host.SetFocus(false);
        d.Step(2);
        // The game stops within two frames, but the Pause screen may take up to a second to show,
        // so the two are checked apart.
        Assert.False(d.Scene.MainGame.Enabled);
        Assert.True(d.Until(() => d.Shown("Pause"), 1f));

        d.Host.SetFocus(true);
        d.Seconds(2f);
        Assert.False(d.Scene.MainGame.Enabled);
        Assert.True(d.Shown("Pause"));

        d.Host.PressKey(Key.Enter);
        d.Step(2);
        Assert.True(d.Scene.MainGame.Enabled);
        Assert.True(d.Until(() => !d.Shown("Pause"), 1f));

        // Again, continued this time with a click.
        d.Host.SetFocus(false);
        d.Step(2);
        d.Host.SetFocus(true);
        Assert.True(d.Until(() => d.Shown("Pause"), 1f));
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.ContinueButton);
        Assert.True(d.Scene.MainGame.Enabled);
    }

    [Fact]
    public void Away_during_the_countdown_the_game_pauses_as_soon_as_it_may()
    {
        using var d = Started();
        Assert.True(d.Scene.Screens.ReadyGo.Enabled);
        d.Host.SetFocus(false);
        d.Step(5);
        // Five frames after the loss the game still runs, because the countdown holds the pause
        // back. It comes once ReadyGo is off, with the window still out of focus.
        Assert.True(d.Scene.MainGame.Enabled);
        Assert.True(d.Until(() => !d.Scene.MainGame.Enabled, 5f));
        Assert.False(d.Scene.Screens.ReadyGo.Enabled);
        Assert.True(d.Until(() => d.Shown("Pause"), 1f));
    }

    [Fact]
    public void Back_before_the_countdown_ends_the_player_finds_the_game_running()
    {
        using var d = Started();
        d.Host.SetFocus(false);
        d.Step(5);
        // The focus returns before the countdown ends, which drops the waiting pause; the extra
        // second shows that it does not come late.
        d.Host.SetFocus(true);
        PastCountdown(d);
        d.Seconds(1f);
        Assert.True(d.Scene.MainGame.Enabled);
        Assert.False(d.Shown("Pause"));
    }

    [Fact]
    public void Away_from_the_menus_nothing_is_paused_later()
    {
        using var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        // The focus is not given back in this test, so a loss on the menu must not be kept as a
        // pause for the game started afterwards.
        d.Host.SetFocus(false);
        d.Seconds(1f);
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        PastCountdown(d);
        d.Seconds(1f);
        Assert.True(d.Scene.MainGame.Enabled);
    }

    [Fact]
    public void Losing_the_focus_pauses_a_replay()
    {
        using var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        Glimmerfall.Tests.Puzzle.PuzzleRig.Load(d, 0);
        Glimmerfall.Tests.Puzzle.PuzzleRig.UntilPlayable(d);
        // This one move, from column 4 to column 3 in row 2, completes level 0 and so gives a run
        // to watch.
        Glimmerfall.Tests.Puzzle.PuzzleRig.DragMove(d, 2, 4, 2, 3);
        Assert.True(d.Until(() => d.Shown(Glimmerfall.Scene.PuzzleSetup.CompleteScreen), 10f));
        d.Seconds(0.5f);
        var replays = d.Scene.Screens.Replays;
        d.Click(replays.WatchButtons[Glimmerfall.Scene.PuzzleSetup.CompleteScreen]);
        Assert.True(d.Until(() => d.Shown(ReplayViewer.ScreenName), 2f));
        d.Seconds(0.5f);
        int at = replays.Viewer.Run!.Position;
        d.Host.SetFocus(false);
        d.Seconds(1f);
        Assert.True(replays.Viewer.Paused);
        // The replay may advance up to two positions before the pause takes hold; a whole second
        // of playing would go well past that.
        Assert.InRange(replays.Viewer.Run!.Position, at, at + 2);
        d.Host.SetFocus(true);
        d.Seconds(1f);
        Assert.True(replays.Viewer.Paused);
        d.Host.PressKey(Key.Space);
        d.Seconds(0.5f);
        Assert.False(replays.Viewer.Paused);
        // More than ten positions in half a second shows that the replay is playing again, beyond
        // the two positions of slack allowed above.
        Assert.True(replays.Viewer.Run!.Position > at + 10);
    }
}
