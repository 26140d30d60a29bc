using System.Numerics;
using Xunit;

namespace Glimmerfall.Tests.Board;

public class FallTests
{
    [Fact]
    public void UpdateColumnListsTheGemsAtTheirNewCellsAtOnceAndTheyFallThere()
    {
        using var w = new BoardWorld();
        w.Fill(
            "2.......",
            "1.......",
            "........",
            "0.......",
            "30123012");
        var g = w.Board;
        var (bottom, middle, top) = (g[1, 0]!, g[3, 0]!, g[4, 0]!);

        g.UpdateColumn(1, 0);

        Assert.Same(bottom, g[1, 0]);
        Assert.Same(middle, g[2, 0]);
        Assert.Same(top, g[3, 0]);
        Assert.Equal(4, g.Rows);
        Assert.False(bottom.IsMoving());
        Assert.True(middle.IsMoving());
        Assert.True(top.IsMoving());

        // One row down at 10 rows a second: six frames of travel and one of arrival.
        w.Step(7);
        Assert.True(BoardView.AllAtRest(g));
        Assert.Equal(new Vector3(0f, 1f, 0f), middle.Node.LocalPosition);
        Assert.Equal(new Vector3(0f, 2f, 0f), top.Node.LocalPosition);
    }

    [Fact]
    public void DeletingCountsEachGemAndTheLastGemOfTheTopRowTakesTheRowWithIt()
    {
        using var w = new BoardWorld();
        w.Fill(
            "...1....",
            "01201201",
            "30123012");
        var g = w.Board;

        Assert.True(g.Delete(2, 3));
        Assert.Equal(2, g.Rows);
        Assert.Equal(1, g.TotalDeletedBlocks);

        Assert.False(g.Delete(2, 3));
        Assert.False(g.Delete(1, 8));
        Assert.False(g.Delete(1, -1));
        Assert.False(g.Delete(0, 3));
        Assert.True(g.Delete(1, 0));
        Assert.True(g.Delete(1, 1));
        Assert.Equal(3, g.TotalDeletedBlocks);
        Assert.Equal(new[] { "..201201", "30123012" }, w.Kinds());

        // The game reads the counter and sets it back to 0; counting goes on from there.
        g.TotalDeletedBlocks = 0;
        Assert.True(g.Delete(1, 2));
        Assert.Equal(1, g.TotalDeletedBlocks);
    }

    [Fact]
    public void DeletingAMarkedGemUsesTheCellItIsListedIn()
    {
        using var w = new BoardWorld();
        w.Fill(
            "2.......",
            "1.......",
            "0.......",
            "30123012");
        var g = w.Board;
        var (low, mid, high) = (g[1, 0]!, g[2, 0]!, g[3, 0]!);
        Assert.False(g.Delete(mid));
        mid.Explode();
        high.Explode();

        Assert.True(g.Delete(mid));
        // The gem above is now listed one row lower and still above it: its deletion follows its target.
        Assert.True(g.Delete(high));
        Assert.Same(low, g[1, 0]);
        Assert.Equal(2, g.Rows);
        Assert.Equal(2, g.TotalDeletedBlocks);
        Assert.Equal(g.Node.TransformPoint(new Vector3(0f, 2f, 0f)), g.LatestExplosionPosition);
    }

    [Fact]
    public void ASwapRunsTheWholeCycleAndTheFallThatFollowsMakesAChain()
    {
        using var w = new BoardWorld();
        w.Fill(
            "3.......",
            "21......",
            "10......",
            "1334....",
            "02402402");
        var g = w.Board;
        var moved = g[3, 1]!;
        var faller = g[4, 0]!;

        // Drag the 1 at (3, 1) left: it completes the column of 1s in column 0.
        Assert.True(g.MoveBlockTo(moved, 0.4f, 2f));
        Assert.Equal(1, g.TotalSwaps);
        Assert.True(moved.IsMoving());
        Assert.False(moved.IsGoingToExplode());

        Assert.True(w.Host.StepUntil(() => !moved.IsMoving(), 30));
        Assert.Equal(new[] { "o.......", "xo......", "xo......", "xooo....", "oooooooo" }, BoardView.Marks(g));

        // Marked gems flash towards red before they go.
        w.Host.StepSeconds(0.25f);
        Assert.NotEqual(moved.color, moved.ShownColor);
        Assert.Equal(0, g.TotalDeletedBlocks);

        Assert.True(w.Host.StepUntil(() => g.TotalDeletedBlocks == 3, 90));
        Assert.Same(faller, g[1, 0]);
        Assert.True(faller.IsMoving());

        // The 3 lands beside two 3s and is marked on arrival, with nobody touching the board.
        Assert.True(w.Host.StepUntil(() => !faller.IsMoving(), 60));
        Assert.Equal(new[] { ".o......", ".o......", "xxxo....", "oooooooo" }, BoardView.Marks(g));

        Assert.True(w.Host.StepUntil(() => g.TotalDeletedBlocks == 6 && BoardView.AllAtRest(g), 200));
        Assert.Equal(new[] { ".2......", ".0.4....", "02402402" }, w.Kinds());
        Assert.Equal(1, g.TotalSwaps);
    }
}
