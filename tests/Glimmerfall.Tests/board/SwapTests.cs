using System.Numerics;
using Glimmerfall.Board;
using Xunit;

namespace Glimmerfall.Tests.Board;

public class SwapTests
{
    // Every neighbour of the gem at (2, 1) is a resting gem, so any drag past a threshold can swap it.
    static readonly string[] Full =
    {
        "01230123",
        "12301230",
        "23012301",
        "30123012",
    };

    [Theory]
    [InlineData(0.6f, 0f, 1f, 2, 2)]
    [InlineData(-0.6f, 0f, 1f, 2, 0)]
    [InlineData(0f, 0.6f, 1f, 3, 1)]
    [InlineData(0f, -0.85f, 1f, 1, 1)]
    [InlineData(0f, -0.6f, 1f, -1, -1)]
    [InlineData(0.5f, 0f, 1f, -1, -1)]
    [InlineData(-0.5f, 0f, 1f, -1, -1)]
    [InlineData(0f, 0.5f, 1f, -1, -1)]
    [InlineData(0f, -0.8f, 1f, -1, -1)]
    // A diagonal drag of equal legs counts as horizontal.
    [InlineData(0.6f, 0.6f, 1f, 2, 2)]
    [InlineData(-0.6f, -0.6f, 1f, 2, 0)]
    // A larger sensitivity setting needs a longer drag.
    [InlineData(0.6f, 0f, 2f, -1, -1)]
    [InlineData(1.1f, 0f, 2f, 2, 2)]
    [InlineData(0f, -1.1f, 1.5f, -1, -1)]
    [InlineData(0f, -1.3f, 1.5f, 1, 1)]
    [InlineData(0.6f, 0f, 0.5f, 2, 2)]
    [InlineData(0.3f, 0f, 0.5f, 2, 2)]
    public void DragPastItsThresholdSwapsTheHeldGem(float dx, float dy, float scaler, int toRow, int toColumn)
    {
        using var w = new BoardWorld();
        w.Fill(Full);
        var held = w.Board[2, 1]!;
        var neighbour = toRow >= 0 ? w.Board[toRow, toColumn] : null;
        Grid.senScaler = scaler;
        try
        {
            // The gem rests at (1, 1) and the board has not risen: world and local coordinates agree.
            bool swapped = w.Board.MoveBlockTo(held, 1f + dx, 1f + dy);

            if (toRow < 0)
            {
                Assert.False(swapped);
                Assert.Equal(Full, w.Kinds());
                Assert.Equal(0, w.Board.TotalSwaps);
                Assert.False(held.IsMoving());
                return;
            }

            Assert.True(swapped);
            Assert.Same(held, w.Board[toRow, toColumn]);
            Assert.Same(neighbour, w.Board[2, 1]);
            Assert.Equal(1, w.Board.TotalSwaps);
            Assert.True(held.IsMoving());
            Assert.True(neighbour!.IsMoving());
            Assert.Equal(BoardView.RestPosition(w.Board, toRow, toColumn), held.TargetLocation);
            Assert.Equal(BoardView.RestPosition(w.Board, 2, 1), neighbour.TargetLocation);
        }
        finally
        {
            Grid.senScaler = 1f;
        }
    }

    [Fact]
    public void OneGestureCarriesTheGemOneCellPerCompletedMove()
    {
        using var w = new BoardWorld();
        w.Fill(Full);
        var held = w.Board[2, 1]!;
        // The finger stays 0.6 right of the gem's next cell each time.
        Assert.True(w.Board.MoveBlockTo(held, 1.6f, 1f));
        Assert.False(w.Board.MoveBlockTo(held, 2.6f, 1f));
        Assert.Equal(1, w.Board.TotalSwaps);

        Assert.True(w.Host.StepUntil(() => !held.IsMoving(), 60));
        Assert.True(w.Board.MoveBlockTo(held, 2.6f, 1f));
        Assert.Same(held, w.Board[2, 3]);
        Assert.Equal(2, w.Board.TotalSwaps);
    }

    // Rows: the top row holds gems in columns 0 to 3 only, so the gem at (2, 5) has empty space above it.
    static readonly string[] Stepped =
    {
        "0123....",
        "12301230",
        "23012301",
        "30123012",
    };

    public static TheoryData<string> Refusals => new()
    {
        "left of column 0",
        "right of the last column",
        "up past the top row",
        "up into empty space",
        "onto a greyed neighbour",
        "onto a marked neighbour",
        "held gem greyed",
        "held gem marked",
        "held gem moving",
        "touch below the board",
        "empty source cell",
        "source onto itself",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedMovesChangeNothingAndCountNoSwap(string move)
    {
        using var w = new BoardWorld();
        w.Fill(Stepped);
        var g = w.Board;
        bool result = move switch
        {
            "left of column 0" => g.MoveBlockTo(g[1, 0]!, -0.6f, 0f) || g.Swap(1, 0, 1, -1),
            "right of the last column" => g.MoveBlockTo(g[1, 7]!, 7.6f, 0f),
            "up past the top row" => g.MoveBlockTo(g[3, 2]!, 2f, 2.6f),
            "up into empty space" => g.MoveBlockTo(g[2, 5]!, 5f, 1.6f),
            "onto a greyed neighbour" => Grey(g[1, 4]!) && g.MoveBlockTo(g[1, 3]!, 3.6f, 0f),
            "onto a marked neighbour" => Mark(g[1, 4]!) && g.MoveBlockTo(g[1, 3]!, 3.6f, 0f),
            "held gem greyed" => Grey(g[1, 3]!) && g.MoveBlockTo(g[1, 3]!, 3.6f, 0f),
            "held gem marked" => Mark(g[1, 3]!) && g.MoveBlockTo(g[1, 3]!, 3.6f, 0f),
            "held gem moving" => Move(g[1, 3]!) && g.MoveBlockTo(g[1, 3]!, 3.6f, 0f),
            "touch below the board" => g.MoveBlockTo(g[0, 3]!, 3f, -0.6f),
            "empty source cell" => g.Swap(3, 6, 2, 6),
            "source onto itself" => g.Swap(1, 1, 1, 1),
            _ => throw new ArgumentOutOfRangeException(nameof(move)),
        };

        Assert.False(result);
        Assert.Equal(Stepped, w.Kinds());
        Assert.Equal(0, g.TotalSwaps);
    }

    static bool Grey(Block gem)
    {
        gem.Disable();
        return true;
    }

    static bool Mark(Block gem)
    {
        gem.Explode();
        return true;
    }

    static bool Move(Block gem)
    {
        gem.isMoving = true;
        return true;
    }

    // Column 4 holds a gem in row 2 that is still travelling; row 3 is free above it.
    static readonly string[] Passing =
    {
        "4.......",
        "12301230",
        "23012301",
        "30123012",
    };

    [Theory]
    // Passing through the target cell, from 1 below it to 1.5 above it: refused.
    [InlineData(1.0f, false)]
    [InlineData(2.0f, false)]
    [InlineData(3.5f, false)]
    // Still more than 1.5 above: the moved gem goes in below it.
    [InlineData(3.6f, true)]
    // Rising from further below: no falling gem is found, and the cell is taken, so the move is refused
    // rather than overwriting the rising gem.
    [InlineData(0.9f, false)]
    public void SwapOntoATravellingNeighbourDependsOnWhereItIs(float fractionalRow, bool accepted)
    {
        using var w = new BoardWorld();
        w.Fill(Passing);
        var g = w.Board;
        var held = g[2, 3]!;
        var passer = g[2, 4]!;
        passer.Node.LocalPosition = new Vector3(4f, fractionalRow - 1f, 0f);
        passer.isMoving = true;

        bool result = g.MoveBlockTo(held, 3.6f, 1f);

        Assert.Equal(accepted, result);
        if (!accepted)
        {
            Assert.Equal(Passing, w.Kinds());
            Assert.Same(passer, g[2, 4]);
            Assert.Equal(0, g.TotalSwaps);
            return;
        }

        Assert.Same(held, g[2, 4]);
        Assert.Same(passer, g[3, 4]);
        Assert.Equal(1, g.TotalSwaps);
        Assert.True(w.Host.StepUntil(() => BoardView.AllAtRest(g), 120));
        Assert.Equal(new[] { "4...1...", "123.0230", "23012301", "30123012" }, w.Kinds());
    }

    [Fact]
    public void DraggingUpOntoAGemStillFallingIntoTheCellAboveIsRefused()
    {
        using var w = new BoardWorld();
        w.Fill(
            "1......2",
            ".......1",
            ".......0",
            "01230124",
            "30123012");
        var g = w.Board;
        var held = g[1, 0]!;
        var falling = g[4, 0]!;
        g.UpdateColumn(0, 0);
        Assert.Same(falling, g[2, 0]);
        var before = w.Kinds();

        // The falling gem has not arrived yet: there is nothing to exchange with, and going in under it would
        // only drop the held gem back into its own cell.
        Assert.False(g.MoveBlockTo(held, 0f, 0.6f));

        Assert.Same(held, g[1, 0]);
        Assert.Same(falling, g[2, 0]);
        Assert.Equal(before, w.Kinds());
        Assert.Equal(0, g.TotalSwaps);
    }

    [Fact]
    public void SidewaysIntoAGapFallsToTheLowestEmptyCellAndTheGemAboveFallsIntoTheOldCell()
    {
        using var w = new BoardWorld();
        w.Fill(
            "..1.....",
            "..0.....",
            "..4.....",
            "01234012");
        var g = w.Board;
        var moved = g[2, 2]!;
        var above = g[3, 2]!;

        Assert.True(g.MoveBlockTo(moved, 2.6f, 1f));

        // The table lists both at their destinations at once; the emptied top row is gone.
        Assert.Same(moved, g[1, 3]);
        Assert.Same(above, g[2, 2]);
        Assert.Equal(3, g.Rows);
        Assert.Equal(1, g.TotalSwaps);

        Assert.True(w.Host.StepUntil(() => BoardView.AllAtRest(g), 120));
        Assert.Equal(new[] { "..1.....", "..40....", "01234012" }, w.Kinds());
        Assert.Equal(new Vector3(3f, 0f, 0f), moved.Node.LocalPosition);
        Assert.Equal(new Vector3(2f, 1f, 0f), above.Node.LocalPosition);
    }

    [Fact]
    public void GemMovedUnderGemsFallingFromTwoRowsUpTakesTheirPlaceAndTheyLandOnIt()
    {
        using var w = new BoardWorld();
        w.Fill(
            "2...3...",
            "1...1...",
            "0.......",
            "1230.230",
            "23012301",
            "30123012");
        var g = w.Board;
        var lower = g[4, 4]!;
        var upper = g[5, 4]!;
        g.UpdateColumn(0, 4);
        Assert.Same(lower, g[2, 4]);
        Assert.Same(upper, g[3, 4]);
        var held = g[2, 3]!;

        Assert.True(g.MoveBlockTo(held, 3.6f, 1f));

        Assert.Same(held, g[2, 4]);
        Assert.Same(lower, g[3, 4]);
        Assert.Same(upper, g[4, 4]);
        Assert.True(w.Host.StepUntil(() => BoardView.AllAtRest(g), 120));
        Assert.Equal(new[] { "2.......", "1...3...", "0...1...", "123.0230", "23012301", "30123012" }, w.Kinds());
        Assert.DoesNotContain('x', string.Concat(BoardView.Marks(g)));
    }
}
