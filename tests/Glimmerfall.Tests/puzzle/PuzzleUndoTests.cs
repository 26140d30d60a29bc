/*
 * Plays the real puzzle scene through PuzzleRig and checks taking a swap back, leaving the
 * out-of-moves screen and restarting a level. Each test loads a fresh level copy, waits until the
 * board is playable, swaps a gem by touch and then clicks a button of the scene's puzzle setup.
 * Boards are compared as text, and the profile's CurrLevel shows whether a completed level was
 * recorded.
 */
using Glimmerfall.Engine.Text;
using Glimmerfall.Records;
using Glimmerfall.Replay;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Puzzle;

public class PuzzleUndoTests
{
    /// <summary>The puzzle board, cell by cell, with every gem's exact place, target and countdown.</summary>
    static string Board(SceneDriver d)
    {
        var all = ReplayOutcome.Of(d.Scene.Manager);
        // Everything before the first "board " is cut off, so the comparison covers only the text
        // from there on. Without that marker IndexOf gives -1 and the range throws, so a changed
        // format cannot pass unnoticed.
        return all[all.IndexOf("board ", StringComparison.Ordinal)..];
    }

    /// <summary>
    /// Empty cells are skipped; a single gem that is moving or about to explode makes the board
    /// unsettled.
    /// </summary>
    static bool Settled(SceneDriver d)
    {
        var g = d.PuzzleBoard();
        for (int i = 0; i < g.Rows; i++)
            for (int j = 0; j < g.Width; j++)
                if (g[i, j] is { } gem && (gem.IsMoving() || gem.IsGoingToExplode()))
                    return false;
        return true;
    }

    [Fact]
    public void Undo_takes_the_last_swap_back_exactly_once_the_board_has_settled()
    {
        using var d = PuzzleRig.Scene();
        var setup = d.Scene.Puzzle;
        d.Load(6);
        d.UntilPlayable();
        Assert.True(setup.UndoButton.Node.ActiveInHierarchy);
        Assert.False(setup.UndoButton.Interactable);
        var before = Board(d);

        d.DragMove(2, 1, 2, 2);
        Assert.Equal(1, d.PuzzleBoard().TotalSwaps);
        // Straight after the drag the swap is counted but cannot be undone yet; that comes only
        // after the board has settled.
        Assert.False(d.Game().CanUndo);
        Assert.True(d.Until(() => Settled(d), 5f));
        d.Step();
        // Level 6 allows four moves, so one swap leaves 3 and the undo below brings back 4.
        Assert.Equal(3, d.Game().movesLeft);
        Assert.Equal("3" + Glimmerfall.Puzzle.PuzzleGame.MovesSuffix, setup.Moves.Text);
        Assert.NotEqual(before, Board(d));
        Assert.True(setup.UndoButton.Interactable);

        d.Click(setup.UndoButton);
        Assert.Equal(before, Board(d));
        Assert.Equal(4, d.Game().movesLeft);
        Assert.Equal("4" + Glimmerfall.Puzzle.PuzzleGame.MovesSuffix, setup.Moves.Text);
        Assert.False(d.Game().CanUndo);

        // The level plays on from there as if the swap had never been made: its whole solution still clears it.
        d.DragSolution();
        Assert.True(d.Until(() => d.Shown(PuzzleSetup.CompleteScreen), 10f));
        // Completing level 6 moves the profile on to 7.
        Assert.Equal(7, ProfileManager.Instance.CurrLevel);
    }

    /// <summary>The first level with its one move spent the wrong way, on the out-of-moves screen.</summary>
    static SceneDriver OutOfMovesOnLevelOne()
    {
        var d = PuzzleRig.Scene();
        d.Load(0);
        d.UntilPlayable();
        // The gem goes right to column 5; the solving move takes it left to column 3. Level 0 has
        // a single move, so this one ends the try.
        d.DragMove(2, 4, 2, 5);
        Assert.True(d.Until(() => d.Shown(PuzzleSetup.FailedScreen), 10f));
        d.Seconds(0.5f);
        return d;
    }

    [Fact]
    public void Undo_on_the_out_of_moves_screen_takes_the_last_move_back_and_plays_on()
    {
        using var d = OutOfMovesOnLevelOne();
        var setup = d.Scene.Puzzle;
        Assert.True(setup.FailedUndoButton.Interactable);

        d.Click(setup.FailedUndoButton);
        Assert.True(d.Until(() => !d.Shown(PuzzleSetup.FailedScreen), 2f));
        Assert.True(d.Game().Enabled);
        Assert.Equal(1, d.Game().movesLeft);
        Assert.Equal(0, ProfileManager.Instance.CurrLevel);

        d.DragMove(2, 4, 2, 3);
        Assert.True(d.Until(() => d.Shown(PuzzleSetup.CompleteScreen), 10f));
    }

    [Fact]
    public void Levels_on_the_out_of_moves_screen_goes_back_to_the_level_selection()
    {
        using var d = OutOfMovesOnLevelOne();
        var setup = d.Scene.Puzzle;
        Assert.Equal(PuzzleSetup.LevelsCaption, setup.FailedMenuButton.Node.GetComponentInChildren<TextLabel>()!.Text);
        d.Click(setup.FailedMenuButton);
        Assert.True(d.Until(() => d.Shown("PuzzleLevelSelector") && !d.Shown(PuzzleSetup.FailedScreen), 3f));
        Assert.False(d.Shown("Home"));
    }

    [Fact]
    public void Restart_builds_the_level_again_and_solves_nothing()
    {
        using var d = PuzzleRig.Scene();
        var setup = d.Scene.Puzzle;
        d.Load(6);
        d.UntilPlayable();
        d.DragMove(2, 1, 2, 2);
        d.Seconds(0.5f);
        d.Click(setup.RestartButton);
        // Waits for the rebuild to begin first, since the old board could still count as playable
        // and let UntilPlayable return at once.
        Assert.True(d.Until(() => d.Game().Enabled && !d.Game().noRedLeft, 3f));
        d.UntilPlayable();
        Assert.True(d.Until(() => d.Game().movesLeft == 4, 1f));
        // No swap on the rebuilt board means that restarting did not play the solution.
        Assert.Equal(0, d.PuzzleBoard().TotalSwaps);
        Assert.False(d.Game().CanUndo);
        Assert.False(d.Shown(PuzzleSetup.CompleteScreen));
        Assert.Equal(0, ProfileManager.Instance.CurrLevel);
    }
}
