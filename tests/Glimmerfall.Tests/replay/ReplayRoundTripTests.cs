/*
 * Plays games of the endless, tutorial, versus and puzzle modes from a fixed seed, then watches
 * the recording and compares its end with the one saved. A test usually starts from the home
 * screen or a puzzle scene, lets a scripted player or a few drags finish the game, and hands over
 * to WatchToTheEnd and then AssertSameEnd. The player's game and the replay live in separate
 * worlds, and code that asks for a current instance sees the replay's only while it runs through
 * the run's Inside. The last test covers a game too long to be recorded.
 */
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Replay;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Puzzle;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Replay;

/// <summary>
/// Every mode's game, played through the touch path, is recorded, and "Watch replay" plays it back in a world of
/// its own to the very same end, bit for bit.
/// </summary>
public class ReplayRoundTripTests
{
    /// <summary>
    /// The seed fixes the scene, so a failure can be repeated. The caller owns the driver and
    /// disposes of it.
    /// </summary>
    static SceneDriver AtHome(int seed, PreferenceStore? preferences = null)
    {
        var d = new SceneDriver(seed, preferences);
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        return d;
    }

    /// <summary>Watches the last game from its result screen at 4x and returns the run once it has played every frame.</summary>
    static ReplayRun WatchToTheEnd(SceneDriver d, string resultScreen)
    {
        var replays = d.Scene.Screens.Replays;
        Assert.True(d.Until(() => d.Shown(resultScreen), 5f));
        d.Seconds(0.5f);
        d.Click(replays.WatchButtons[resultScreen]);
        Assert.True(d.Until(() => d.Shown(ReplayViewer.ScreenName), 3f));
        // The viewer opens even when there is no replay, with a null run, so its being shown
        // proves nothing yet.
        var run = replays.Viewer.Run;
        Assert.NotNull(run);
        d.Click(replays.SpeedButtons[2]);
        Assert.Equal(4, replays.Viewer.Speed);
        // The arguments are evaluated from left to right, so the failure text is built after the
        // wait and gives the frame where the replay stopped.
        Assert.True(d.Until(() => run!.Ended, 600f), $"the replay stopped at frame {run!.Position} of {run.Count}");
        return run!;
    }

    /// <summary>
    /// Compares the run with the recorder's last saved game, so it has to be called before another
    /// game is saved. The frame count shows that the whole recording was played, and the outcome
    /// shows that it led to the same end.
    /// </summary>
    static void AssertSameEnd(SceneDriver d, ReplayRun run)
    {
        var saved = d.Scene.Screens.Replays.Recorder.LastSaved;
        Assert.NotNull(saved);
        Assert.Equal(saved!.Frames.Count, run.Count);
        Assert.Equal(saved.Outcome, run.Outcome);
    }

    /// <summary>
    /// The two cases differ in mode, seed and pointer, so both finger and mouse input pass through
    /// a recording.
    /// </summary>
    [Theory]
    [InlineData(0, 11, TouchSource.Finger)]
    [InlineData(1, 12, TouchSource.Mouse)]
    public void An_endless_game_comes_out_the_same_when_watched(int modeButton, int seed, TouchSource pointer)
    {
        using var d = AtHome(seed, SceneDriver.Unlocked());
        d.Host.PointerSource = pointer;
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[modeButton]);
        var game = d.Scene.MainGame;
        Assert.True(d.Until(() => game.Enabled, 2f));
        var player = new ScriptedPlayer(d, seed, d.Board);
        Assert.True(player.PlayUntil(() => d.Shown("GameOver"), 400f));
        // A game without a score would match its replay too easily, so a run of the script that
        // achieves nothing counts as a failure.
        Assert.True(game.totalScore > 0, "the scripted player never scored");
        var run = WatchToTheEnd(d, "GameOver");
        AssertSameEnd(d, run);
        // The replay's world is what the screen shows, under the replay's own controls.
        Assert.NotNull(d.Host.DrawList.Underlay);
        Assert.NotEmpty(d.Host.DrawList.Underlay!.Sprites);
        // The outcome is computed afresh from the manager that is current inside the run. Outside
        // it, the same property gives the player's manager, as checked after leaving.
        Assert.Equal(run.Replay.Outcome, run.Inside(() => ReplayOutcome.Of(Glimmerfall.Modes.GameManager.Instance!)));

        d.Click(d.Scene.Screens.Replays.BackButton);
        Assert.True(d.Until(() => d.Shown("GameOver"), 3f));
        // Going back must drop both the run and its picture, or the replay would stay drawn
        // beneath the player's screens.
        Assert.Null(d.Scene.Screens.Replays.Viewer.Run);
        Assert.Null(d.Host.DrawList.Underlay);
        // The player's own game is as it was: the replay wrote nothing to its records.
        Assert.Same(d.Scene.Manager, Glimmerfall.Modes.GameManager.Instance);
        Assert.Equal(game.totalScore, Glimmerfall.Records.ProfileManager.Instance.LastScore);
    }

    [Fact]
    public void A_pause_watched_in_a_replay_brings_up_none_of_the_players_adverts()
    {
        using var d = AtHome(7, SceneDriver.Unlocked());
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[1]);
        var game = d.Scene.MainGame;
        Assert.True(d.Until(() => game.Enabled, 2f));
        var player = new ScriptedPlayer(d, 7, d.Board);
        // Five seconds of play come first, so the pause falls in the middle of the recording.
        Assert.True(player.PlayUntil(() => game.currTime > 5f, 60f));
        d.Click(d.Scene.Screens.PauseButton);
        d.Seconds(1f);
        // Shows that the banner can be found and does come up in a live pause; without this the
        // checks during the replay could pass for want of a banner.
        Assert.True(Banner(d) is { ActiveInHierarchy: true }, "the pause shows the banner");
        d.Click(d.Scene.Screens.ContinueButton);
        Assert.True(d.Until(() => game.Enabled, 2f));
        Assert.False(Banner(d)!.ActiveInHierarchy);
        Assert.True(player.PlayUntil(() => d.Shown("GameOver"), 600f));
        d.Seconds(0.5f);

        // The replay goes through the pause as recorded, with its controls in reach all along.
        var replays = d.Scene.Screens.Replays;
        d.Click(replays.WatchButtons["GameOver"]);
        Assert.True(d.Until(() => d.Shown(ReplayViewer.ScreenName), 3f));
        var run = replays.Viewer.Run!;
        d.Click(replays.SpeedButtons[2]);
        // Gathered over the whole loop. If the pause were missing from the replay, the banner
        // checks would hold for no good reason, so the test asks for at least one frame with it.
        bool pausedInside = false;
        var events = d.World.Find<EventSystem>()!;
        // The limit is the world's total time, which already includes the game played before, not
        // the time since the replay began. Running into it ends the loop and fails the check on
        // the run's end.
        while (!run.Ended && d.World.Time.UnscaledTime < 900f)
        {
            d.Step();
            pausedInside |= run.Inside(() => Glimmerfall.Screens.AnimationManager.Instance!.IsAnimationRunning("Pause"));
            Assert.False(Banner(d)!.ActiveInHierarchy, $"the player's banner is up at frame {run.Position} of the replay");
            // Casts at the centre of each control and expects that very node. A hit on anything
            // lying over it fails, and so does no hit.
            foreach (var control in replays.SpeedButtons.Append(replays.BackButton))
                Assert.Same(control.Node, events.Raycast(control.Node.GetComponent<RectTransform>()!.ScreenRect.center)?.Node);
        }

        Assert.True(run.Ended);
        Assert.True(pausedInside, "the replay never showed its pause");
        AssertSameEnd(d, run);
    }

    /// <summary>
    /// Looks the banner up afresh at each call in the player's world, and gives null when the root
    /// or its child is missing.
    /// </summary>
    static Node? Banner(SceneDriver d) => d.World.Roots.FirstOrDefault(r => r.Name == "House Adverts")?.Find("Banner");

    [Fact]
    public void An_endless_game_played_with_keys_comes_out_the_same_when_watched()
    {
        using var d = AtHome(13);
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 2f));
        var player = new ScriptedPlayer(d, 13, d.Board);
        // Gives the board the first set of keys, number 0, in place of touches; the versus test
        // uses number 1 for the second player.
        player.KeyBoards[d.Board] = 0;
        Assert.True(player.PlayUntil(() => d.Shown("GameOver"), 600f));
        // Makes sure the recording really holds key presses, otherwise the test would just repeat
        // the one played by touch.
        Assert.Contains(d.Scene.Screens.Replays.Recorder.LastSaved!.Frames, f => f.Keys != 0);
        Assert.True(d.Board.TotalSwaps > 10, $"{d.Board.TotalSwaps} swaps by key");
        AssertSameEnd(d, WatchToTheEnd(d, "GameOver"));
    }

    /// <summary>
    /// The second game starts from whatever the first left in the scene, which its recording has to
    /// account for.
    /// </summary>
    [Fact]
    public void A_second_game_of_the_run_comes_out_the_same_as_a_first()
    {
        using var d = AtHome(21, SceneDriver.Unlocked());
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[3]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 2f));
        var player = new ScriptedPlayer(d, 5, d.Board);
        Assert.True(player.PlayUntil(() => d.Shown("GameOver"), 400f));
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.PlayAgainButton);
        // Both conditions matter: were the old result still shown, PlayUntil would find its goal
        // met at once and no second game would be played.
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled && !d.Shown("GameOver"), 3f));
        Assert.True(player.PlayUntil(() => d.Shown("GameOver"), 400f));
        AssertSameEnd(d, WatchToTheEnd(d, "GameOver"));
    }

    [Fact]
    public void The_tutorial_comes_out_the_same_when_watched()
    {
        using var d = AtHome(31);
        d.Click(d.Scene.Tutorial.HomeButton);
        var game = d.Scene.Tutorial.Game;
        Assert.True(d.Until(() => game.Enabled, 2f));
        var player = new ScriptedPlayer(d, 31, d.Scene.Tutorial.Board);
        Assert.True(player.PlayUntil(() => d.Shown("GameOver"), 600f));
        AssertSameEnd(d, WatchToTheEnd(d, "GameOver"));
    }

    /// <summary>
    /// With false the bot keeps the upper board; with true a second player takes it over by tapping
    /// to start, and the script plays both boards.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_versus_match_comes_out_the_same_when_watched(bool secondPlayer)
    {
        using var d = AtHome(41);
        var v = d.Scene.Versus;
        d.StartVersus();
        Assert.True(d.Until(() => v.Game.Enabled, 2f));
        if (secondPlayer)
        {
            Assert.True(d.Until(() => d.Shown(VersusScreens.PlayScreen) && v.TapToStart.Node.ActiveInHierarchy, 3f));
            d.Seconds(0.5f);
            d.Click(v.TapToStart);
            Assert.False(v.Upper.BotEnabled);
        }

        // The script plays the boards it is given, so the upper one is passed in just when the bot
        // has given it up.
        var player = secondPlayer ? new ScriptedPlayer(d, 41, v.LowerBoard, v.UpperBoard) : new ScriptedPlayer(d, 41, v.LowerBoard);
        // The second player plays with their half of the keyboard, the first with a finger.
        if (secondPlayer) player.KeyBoards[v.UpperBoard] = 1;
        Assert.True(player.PlayUntil(() => d.Shown(VersusScreens.ResultScreen), 600f));
        AssertSameEnd(d, WatchToTheEnd(d, VersusScreens.ResultScreen));
    }

    [Fact]
    public void A_puzzle_level_comes_out_the_same_when_watched()
    {
        using var d = PuzzleRig.Scene(51);
        d.Load(0);
        d.UntilPlayable();
        d.DragMove(2, 4, 2, 3);
        AssertSameEnd(d, WatchToTheEnd(d, PuzzleSetup.CompleteScreen));
        // Ties the outcome to the level played, so that two equal but empty texts could not pass
        // for a match.
        Assert.Contains("puzzle level=0", d.Scene.Screens.Replays.Recorder.LastSaved!.Outcome);
    }

    [Fact]
    public void A_puzzle_with_a_swap_taken_back_comes_out_the_same_when_watched()
    {
        using var d = PuzzleRig.Scene(52);
        d.Load(6);
        d.UntilPlayable();
        d.DragMove(2, 1, 2, 2);
        Assert.True(d.Until(() => d.Game().CanUndo, 5f));
        d.Click(d.Scene.Puzzle.UndoButton);
        // The undo gives the spent move back, which leaves the count needed to drag the solution
        // from its beginning.
        Assert.Equal(4, d.Game().movesLeft);
        d.DragSolution();
        AssertSameEnd(d, WatchToTheEnd(d, PuzzleSetup.CompleteScreen));
    }

    [Fact]
    public void A_puzzle_played_on_from_the_out_of_moves_screen_is_one_replay_to_its_new_end()
    {
        using var d = PuzzleRig.Scene(53);
        d.Load(0);
        d.UntilPlayable();
        // The wrong way for the level's one move: it is spent without clearing the board, which
        // brings up the failed screen. The drag to (2, 3) after the undo is the winning one.
        d.DragMove(2, 4, 2, 5);
        Assert.True(d.Until(() => d.Shown(PuzzleSetup.FailedScreen), 10f));
        d.Step(2);
        // Kept for the comparison at the end. The game is saved here and again once solved, and
        // the second recording must be longer because it holds the failed part as well as what
        // followed.
        int failedFrames = d.Scene.Screens.Replays.Recorder.LastSaved!.Frames.Count;
        d.Seconds(0.5f);
        d.Click(d.Scene.Puzzle.FailedUndoButton);
        Assert.True(d.Until(() => d.Game().Enabled, 2f));
        d.DragMove(2, 4, 2, 3);
        var run = WatchToTheEnd(d, PuzzleSetup.CompleteScreen);
        AssertSameEnd(d, run);
        Assert.True(run.Count > failedFrames);
    }

    [Fact]
    public void A_game_longer_than_a_replay_keeps_plays_on_and_the_log_says_once_why_it_has_no_replay()
    {
        using var d = AtHome(3, SceneDriver.Unlocked());
        d.Load(0);
        d.UntilPlayable();
        d.DragMove(2, 4, 2, 3);
        Assert.True(d.Until(() => d.Shown(PuzzleSetup.CompleteScreen), 10f));
        d.Seconds(0.5f);
        var replays = d.Scene.Screens.Replays;
        // The solved puzzle leaves a latest replay in the store, the one that would be played by
        // mistake for the game that has none.
        Assert.NotNull(replays.Store.Latest);
        var recorder = replays.Recorder;
        // Lowers the limit so the test need not play a long game. Five seconds exceed 120 frames
        // at any rate above 24 a second; at 60 a second they make 300.
        recorder.maxFrames = 120;
        MenuScreens.LeaveFor("Home");
        Assert.True(d.Until(() => d.Shown("Home"), 5f));
        d.Seconds(1f);
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled && recorder.Current != null, 3f));
        d.Seconds(5f);
        // Past the limit the recorder drops the recording, while the game itself goes on.
        Assert.Null(recorder.Current);
        Assert.True(d.Scene.MainGame.Enabled);
        // Exactly one line may say so, although the game runs on for many frames beyond the limit.
        Assert.Single(d.Host.Log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("longer than a replay keeps"));

        // At its end, "Watch replay" says there is none, rather than playing the puzzle before it.
        d.Host.HoldControl("Key.RightShift");
        // Keeping the control held brings the game to its end without a scripted player.
        Assert.True(d.Until(() => d.Shown("GameOver"), 120f));
        d.Host.ReleaseControl("Key.RightShift");
        d.Seconds(0.5f);
        d.Click(replays.WatchButtons["GameOver"]);
        Assert.True(d.Until(() => d.Shown(ReplayViewer.ScreenName), 3f));
        Assert.Null(replays.Viewer.Run);
        Assert.Equal("There is no replay of this game.", replays.Viewer.Message);
    }
}
