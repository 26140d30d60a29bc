/*
 * Plays puzzle levels on the full scene, using drags and button clicks, and checks moves, winning,
 * losing, restarting, solution playback and saved progress. A test loads a level by its zero-based
 * index, waits with UntilPlayable until the board is built and has settled, makes its moves, and
 * then waits for one of the two end screens. The waiting matters: drags made too early are
 * ignored, and a level is decided only after the board has come to rest. ProfileManager holds the
 * progress that several tests compare before and after.
 */
using Glimmerfall.Board;
using Glimmerfall.Puzzle;
using Glimmerfall.Records;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Puzzle;

/// <summary>The puzzle game's rules on the real scene, played through the touch path and the screens' buttons.</summary>
public class PuzzleGameTests
{
    static string MovesText(SceneDriver d) => d.Scene.Puzzle.Moves.Text;

    static bool Over(SceneDriver d) => d.Shown("PuzzleComplete") || d.Shown("PuzzleFailed");

    [Fact]
    public void TheMovesLabelShowsTheLevelsMovesDuringTheBuildAndCountsDownWithEachSwap()
    {
        using var d = PuzzleRig.Scene();
        d.Load(6);
        var game = d.Game();
        Assert.Equal("4 Moves", MovesText(d));
        // Stops in the middle of the build, with three rows in but the level not ready. The label
        // must already show the full number of moves, and the level's clock must still stand at
        // zero.
        Assert.True(d.Until(() => d.PuzzleBoard().Rows >= 3, 5f));
        Assert.False(game.CurLevel!.Ready);
        Assert.Equal("4 Moves", MovesText(d));
        Assert.Equal(0f, game.currTime);

        var shown = new List<string>();
        // The callback runs after each swap of the solution. One step is made before the label is
        // read so that its text can catch up, and the last but one text also checks the singular
        // "1 Move".
        d.DragSolution(swap =>
        {
            d.Step();
            shown.Add(MovesText(d));
        });
        Assert.True(game.currTime > 0f);
        Assert.Equal(new[] { "3 Moves", "2 Moves", "1 Move", "0 Moves" }, shown);
        Assert.True(d.Until(() => Over(d), 10f));
        Assert.True(d.Shown("PuzzleComplete"));
    }

    /// <summary>
    /// The gems drawn this frame at the unpainted cells of the entering row: the row comes in holding the board's
    /// random gems, which the build paints over one by one.
    /// </summary>
    static List<string> UnpaintedShown(SceneDriver d)
    {
        var board = d.PuzzleBoard();
        var shown = new List<string>();
        // There is nothing to look for without a level, once the level is ready, or before the
        // first row has come in.
        if (d.Game().CurLevel is not { Ready: false } level || board.Rows == 0) return shown;
        int width = board.Width;
        int row = level.startIndex / width;
        // Until the next character's row has come in, the row in is the last one, all painted.
        if (board.Rows < row + 1) return shown;
        // The start index is that of the next design character to paint. On a board 8 wide, an
        // index of 10 means row 1 with 2 cells painted, so columns 2 to 7 of the entering row
        // still hold random gems.
        int painted = level.startIndex - row * width;
        var drawn = d.Host.DrawList.Sprites.Select(s => s.World.Translation).ToList();
        // A gem counts as drawn when a sprite of this frame lies within 0.001 of its position, so
        // the answer comes from the draw list and not from the gem's own flags.
        bool Drawn(Block gem) => drawn.Any(p => System.Numerics.Vector3.Distance(p, gem.Node.Position) < 1e-3f);
        for (int j = painted; j < width; j++)
            if (board[0, j] is { } gem && Drawn(gem))
                shown.Add($"cell (0, {j}) of design row {row}");
        // A blank cell of the design breaks at once and is never seen.
        for (int i = 0; i < board.Rows; i++)
            for (int j = 0; j < width; j++)
                if (board[i, j] is { ID: Level.BLANK_KIND or Level.BLANK_KIND_ALT } blank && Drawn(blank))
                    shown.Add($"blank cell ({i}, {j})");
        return shown;
    }

    [Fact]
    public void NoGemTheLevelDoesNotHaveIsDrawnWhileItIsBuiltAtTheStartOrAfterARestart()
    {
        using var d = PuzzleRig.Scene();
        var select = d.Scene.Screens.LevelSelect;
        d.Click(select.PuzzlesButton);
        Assert.True(d.Until(() => d.Shown(Glimmerfall.Scene.LevelSelectScreens.ScreenName), 2f));
        d.Seconds(0.5f);
        d.Click(select.Selector.buttons[0]);
        var game = d.Game();
        var seen = new List<string>();
        // The condition also does the sampling: whenever it is evaluated it collects what is
        // wrongly shown at that moment. It holds once the level is ready and its blanks have gone.
        Assert.True(d.Until(() =>
        {
            seen.AddRange(UnpaintedShown(d));
            return game.CurLevel is { Ready: true } && game.noRedLeft;
        }, 20f));
        Assert.Empty(seen);

        d.Click(d.Scene.Puzzle.RestartButton);
        // Waits until the restart has set the build back to its first character. Otherwise the
        // ready state left by the first build could end the next wait at once, with nothing
        // sampled.
        Assert.True(d.Until(() => game.CurLevel is { startIndex: 0 }, 5f));
        Assert.True(d.Until(() =>
        {
            seen.AddRange(UnpaintedShown(d));
            return game.CurLevel is { Ready: true } && game.noRedLeft;
        }, 20f));
        Assert.Empty(seen);
        // Every painted gem shows; the floor's two rows with the floor's pictures.
        d.Seconds(1f);
        var board = d.PuzzleBoard();
        var floors = new[] { d.Scene.Puzzle.FloorPicture, d.Scene.Puzzle.FloorAltPicture };
        for (int i = 0; i < board.Rows; i++)
            for (int j = 0; j < board.Width; j++)
                if (board[i, j] is { } gem)
                {
                    Assert.True(gem.Renderer!.Enabled, $"({i}, {j}) is not drawn");
                    // The two floor rows may use either of the two floor pictures; which one
                    // belongs in which cell is not checked here.
                    if (i < Glimmerfall.Puzzle.PuzzleGame.FloorRows) Assert.Contains(gem.Renderer.Sprite, floors);
                }
    }

    [Fact]
    public void LevelZeroIsCompleteOnlyWhenTheLastGemHasGoneAndOpensLevelOne()
    {
        using var d = PuzzleRig.Scene();
        d.Load(0);
        var game = d.Game();
        d.UntilPlayable();
        Assert.Equal("1 Move", MovesText(d));
        // Row 2 holds gems of one kind in columns 1, 2 and 4. Moving the last of them to column 3
        // makes a run of three and clears the row.
        d.DragMove(2, 4, 2, 3);
        Assert.Equal(1, d.PuzzleBoard().TotalSwaps);
        // The run is flashing: no moves left, but the level is not over yet.
        Assert.True(d.Until(() => d.PuzzleBoard()[2, 3]?.IsGoingToExplode() == true, 1f));
        Assert.Equal("0 Moves", MovesText(d));
        Assert.True(game.Enabled);
        Assert.False(Over(d));

        Assert.True(d.Until(() => !game.Enabled, 3f));
        // Only the two floor rows are left, which is what an emptied level looks like.
        Assert.Equal(2, d.PuzzleBoard().Rows);
        Assert.Equal(1, ProfileManager.Instance.CurrLevel);
        // The comma after the 1 keeps a value such as 10 from passing as 1.
        Assert.Contains("\"currLevel\":1,", d.Host.Preferences.GetString(ProfileManager.SaveKey));
        Assert.Contains(d.Host.Audio.Voices, v => v.Clip.Name == "opening" && v.IsPlaying);
        Assert.True(d.Until(() => d.Shown("PuzzleComplete"), 1f));
        Assert.Equal("Level 1 cleared", d.Scene.Puzzle.CompleteCaption.Text);
    }

    [Fact]
    public void AWrongSwapFailsTheLevelOnceTheBoardHasSettled()
    {
        using var d = PuzzleRig.Scene();
        d.Load(0);
        var game = d.Game();
        d.UntilPlayable();
        // Sideways into the empty cell on the left: the gem moves, nothing matches.
        d.DragMove(2, 1, 2, 0);
        Assert.Equal(1, d.PuzzleBoard().TotalSwaps);
        // The only move has been spent, but the gem is still sliding. The level must not be judged
        // before it arrives, since a moving gem could still complete a run.
        Assert.True(d.PuzzleBoard()[2, 0]!.IsMoving());
        Assert.True(game.Enabled);
        Assert.True(d.Until(() => !game.Enabled, 3f));
        Assert.False(game.Enabled);
        Assert.Equal("0 Moves", MovesText(d));
        // By the time the game stops, a cell of the row is either empty or holds a gem that has
        // come to rest.
        for (int j = 0; j < 8; j++) Assert.True(d.PuzzleBoard()[2, j] is not { } g || g.IsInteractable());
        Assert.Contains(d.Host.Audio.Voices, v => v.Clip.Name == "gameover" && v.IsPlaying);
        Assert.True(d.Until(() => d.Shown("PuzzleFailed"), 1f));
        Assert.False(d.Shown("PuzzleComplete"));
        Assert.Equal(0, ProfileManager.Instance.CurrLevel);
    }

    [Fact]
    public void ASwapIntoAnEmptyCellWithoutAMatchStillUsesAMove()
    {
        using var d = PuzzleRig.Scene();
        d.Load(15);
        d.UntilPlayable();
        Assert.Equal("2 Moves", MovesText(d));
        // The gem goes into an empty cell and matches nothing there. The move is still counted,
        // and as one of the level's two moves remains, the game goes on instead of failing.
        d.DragMove(2, 6, 2, 7);
        d.Seconds(1f);
        Assert.Equal(1, d.PuzzleBoard().TotalSwaps);
        Assert.Equal("1 Move", MovesText(d));
        Assert.Equal(1, d.PuzzleBoard()[2, 7]!.ID);
        Assert.Null(d.PuzzleBoard()[2, 6]);
        Assert.True(d.Game().Enabled);
    }

    [Fact]
    public void DragsAreIgnoredWhileTheLevelIsBuiltAndWhileItSettles()
    {
        using var d = PuzzleRig.Scene();
        d.Load(6);
        var game = d.Game();
        Assert.True(d.Until(() => d.PuzzleBoard().Rows >= 4, 5f));
        Assert.False(game.CurLevel!.Ready);
        d.DragMove(3, 1, 3, 2);
        // No gem was even picked up, so the drag was refused at the touch and not merely at the
        // swap.
        Assert.Null(game.selectedBlock);

        Assert.True(d.Until(() => game.CurLevel.Ready, 5f));
        // The build is finished, but marked blanks are still on the board. This second phase
        // blocks drags too, so being ready is not enough for play.
        Assert.False(game.noRedLeft);
        d.DragMove(2, 1, 2, 2);
        Assert.Null(game.selectedBlock);
        Assert.Equal(0, d.PuzzleBoard().TotalSwaps);

        // Once settled, the same drag goes through.
        d.UntilPlayable();
        d.DragMove(2, 1, 2, 2);
        Assert.Equal(1, d.PuzzleBoard().TotalSwaps);
    }

    [Fact]
    public void AfterAFailureTheSolutionIsPlayedBackWithoutTheDragsOrTheProgress()
    {
        using var d = PuzzleRig.Scene();
        d.Load(6);
        var game = d.Game();
        d.UntilPlayable();
        // Four swaps that clear nothing: back and forth between two cells.
        for (int k = 0; k < 4; k++)
        {
            d.DragMove(4, 1, 3, 1);
            // The pause lets one swap finish before the next drag. The same drag made four times
            // exchanges the two gems and puts them back twice, which uses up the level's 4 moves.
            d.Seconds(0.4f);
        }

        Assert.True(d.Until(() => d.Shown("PuzzleFailed"), 3f));
        d.Seconds(0.5f);
        d.Click(d.Scene.Puzzle.SolutionButton);
        // The solution costs a rewarded advert; it plays once the advert is closed.
        Assert.False(game.solve);
        d.CloseAdvert();
        Assert.True(d.Until(() => game.solve, 1f));
        Assert.True(d.Until(() => !d.Shown("PuzzleFailed"), 1f));
        // The level is built afresh for the playback, so it has to settle again, and the label is
        // back at the full 4 moves.
        Assert.True(d.Until(() => game.Enabled && game.noRedLeft, 10f));
        Assert.Equal("4 Moves", MovesText(d));

        var level = game.CurLevel!;
        var board = d.PuzzleBoard();
        bool pauseEverOn = false;
        while (!Over(d))
        {
            // A drag each half second, on a gem that the solution does not move.
            d.DragMove(4, 4, 4, 3);
            Assert.Null(game.selectedBlock);
            // Every swap on the board must come from the solution. If one of the test's drags got
            // through, the board would count more swaps than the playback has moves behind it.
            Assert.Equal(level.solutionIndex, board.TotalSwaps);
            pauseEverOn |= d.Scene.Screens.PauseButton.Interactable;
            d.Step(27);
            // Keeps the loop from running for ever if no end screen comes. The limit is on the
            // world's total time, including the failed attempt before the playback.
            Assert.True(d.World.Time.Time < 60f, "the playback never finished");
        }

        Assert.True(d.Shown("PuzzleComplete"));
        Assert.False(pauseEverOn);
        // The flag is cleared when the playback ends, and although the level was completed, the
        // progress stays at 0 because the player did not solve it.
        Assert.False(game.solve);
        Assert.Equal(2, board.Rows);
        Assert.Equal(0, ProfileManager.Instance.CurrLevel);
    }

    [Fact]
    public void TryAgainRebuildsTheLevelForTheNextAttempt()
    {
        using var d = PuzzleRig.Scene();
        d.Load(0);
        var game = d.Game();
        d.UntilPlayable();
        d.DragMove(2, 1, 2, 0);
        Assert.True(d.Until(() => d.Shown("PuzzleFailed"), 3f));
        d.Seconds(0.5f);
        d.Click(d.Scene.Puzzle.RetryButton);
        // Trying again hands the level back to the player, unlike the solution button, which leads
        // to a playback.
        Assert.False(game.solve);
        Assert.True(d.Until(() => !d.Shown("PuzzleFailed") && game.Enabled, 2f));
        Assert.Equal("1 Move", MovesText(d));
        // The swap count starts again from zero with the new attempt; the lost move must not be
        // charged to it.
        Assert.Equal(0, d.PuzzleBoard().TotalSwaps);

        d.UntilPlayable();
        d.DragMove(2, 4, 2, 3);
        Assert.True(d.Until(() => d.Shown("PuzzleComplete"), 3f));
        Assert.Equal(1, ProfileManager.Instance.CurrLevel);
    }

    [Fact]
    public void CompletingAnOlderLevelLeavesTheProgressWhereItIs()
    {
        using var d = PuzzleRig.Scene();
        ProfileManager.Instance.CurrLevel = 3;
        d.Load(3);
        d.DragSolution();
        Assert.True(d.Until(() => d.Shown("PuzzleComplete"), 5f));
        // Level 3 was the newest open level, so solving it moves the progress to 4. Solving level
        // 1 afterwards must not pull it back to 2.
        Assert.Equal(4, ProfileManager.Instance.CurrLevel);

        d.Load(1);
        d.DragSolution();
        Assert.True(d.Until(() => d.Shown("PuzzleComplete"), 5f));
        Assert.Equal(4, ProfileManager.Instance.CurrLevel);
    }

    [Fact]
    public void ThePuzzleLabelsStandInForTheScoreAndTimeWhileThePuzzleIsPlayed()
    {
        using var d = PuzzleRig.Scene();
        var screens = d.Scene.Screens;
        var puzzle = d.Scene.Puzzle;
        d.Load(3);
        Assert.True(d.Until(() => d.Shown("Singleplayer"), 2f));
        d.Step();
        Assert.True(puzzle.Moves.Node.ActiveInHierarchy);
        Assert.Equal("Level 4", puzzle.LevelLabel.Text);
        Assert.False(screens.Score.Node.ActiveInHierarchy);
        Assert.False(screens.Time.Node.ActiveInHierarchy);

        // Switching to another game mode has to reverse the labels: score and time come back, and
        // both puzzle labels go. The checks before it cover the opposite direction.
        d.Scene.Manager.LoadGameMode(1);
        d.Step(2);
        Assert.True(screens.Score.Node.ActiveInHierarchy);
        Assert.True(screens.Time.Node.ActiveInHierarchy);
        Assert.False(puzzle.Moves.Node.ActiveInHierarchy);
        Assert.False(puzzle.LevelLabel.Node.ActiveInHierarchy);
    }

    [Fact]
    public void PausingAPuzzleKeepsTheEndlessRecordsAndTheLevelGoesOn()
    {
        using var d = PuzzleRig.Scene();
        d.Load(0);
        var game = d.Game();
        d.UntilPlayable();
        // The pause button only becomes usable at the end of the countdown, so an earlier click
        // would do nothing.
        Assert.True(d.Until(() => d.Scene.Screens.PauseButton.Interactable, 3f));
        // Lets some playing time build up, so that a pause which wrongly recorded it would leave a
        // time other than zero in the profile.
        d.Seconds(2f);
        d.Click(d.Scene.Screens.PauseButton);
        Assert.False(game.Enabled);
        Assert.True(d.Until(() => d.Shown("Pause"), 1f));
        var profile = ProfileManager.Instance;
        Assert.Equal((0f, 0), (profile.GetTime(Difficult.normal), profile.LastScore));
        Assert.Equal("", d.Host.Preferences.GetString(ProfileManager.SaveKey));

        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.ContinueButton);
        Assert.True(game.Enabled);
        // The winning move of level 0 still works after the pause, so the board and the remaining
        // move came through it unchanged.
        d.DragMove(2, 4, 2, 3);
        Assert.True(d.Until(() => d.Shown("PuzzleComplete"), 3f));
    }
}
