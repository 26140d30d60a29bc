using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Xunit;

namespace Glimmerfall.Tests.Board;

public class RisingStackTests
{
    static float Rise(Grid g) => g.Node.LocalPosition.Y;

    [Fact]
    public void ARowEntersEachTimeTheBoardHasRisenByAnotherRow()
    {
        using var w = new BoardWorld();
        var g = w.Board;

        g.ScrollUp(0.3f);
        Assert.Equal((0.3f, 0, 0), (Rise(g), g.scrollPosition, g.Rows));
        g.ScrollUp(0.3f);
        Assert.Equal((0.6f, 1, 1), (Rise(g), g.scrollPosition, g.Rows));
        for (int j = 0; j < g.width; j++)
        {
            var gem = g[0, j]!;
            Assert.Equal(new Vector3(j, -2f, 0f), gem.Node.LocalPosition);
            Assert.False(gem.IsMoving());
            Assert.Same(g.Node, gem.Node.Parent);
        }

        // At most one row per call, however far the caller asks.
        g.ScrollUp(5f);
        Assert.Equal((1.6f, 2, 2), (Rise(g), g.scrollPosition, g.Rows));
        Assert.Equal(new Vector3(0f, -2f, 0f), g[1, 0]!.Node.LocalPosition);
        Assert.Equal(new Vector3(0f, -3f, 0f), g[0, 0]!.Node.LocalPosition);
    }

    [Fact]
    public void WholeRowRisesThatPassTwoRoundingsAtOnceStillGiveARowForEachStep()
    {
        // A stall clamps a puzzle's build to a whole row a frame; from 1.5 that rounds 2, 2 (2.5), 4 (3.5), 4 (4.5).
        using var w = new BoardWorld();
        var g = w.Board;
        g.ScrollUp(0.75f);
        g.ScrollUp(0.75f);
        for (int k = 0; k < 4; k++)
        {
            g.ScrollUp(1f);
            Assert.Equal(MathUtil.RoundToInt(Rise(g)), g.scrollPosition);
            Assert.Equal(g.scrollPosition, g.Rows);
            Assert.Null(BoardInvariants.Problem(g));
        }
    }

    [Fact]
    public void HalfARowAboveAnEvenScrollPositionRoundsDown()
    {
        using var w = new BoardWorld();
        var g = w.Board;
        g.ScrollUp(1f);
        g.ScrollUp(1f);
        Assert.Equal((2f, 2, 2), (Rise(g), g.scrollPosition, g.Rows));

        g.ScrollUp(0.5f);
        Assert.Equal((2.5f, 2, 2), (Rise(g), g.scrollPosition, g.Rows));
        g.ScrollUp(0.25f);
        Assert.Equal((2.75f, 3, 3), (Rise(g), g.scrollPosition, g.Rows));
    }

    [Fact]
    public void LoweringMovesOnlyTheBoard()
    {
        using var w = new BoardWorld();
        var g = w.Board;
        g.ScrollUp(1f);
        g.ScrollUp(1f);
        var kinds = w.Kinds();

        g.ScrollUp(-0.5f);
        Assert.Equal((1.5f, 2, 2), (Rise(g), g.scrollPosition, g.Rows));
        g.ScrollUp(-3f);
        Assert.Equal((-1.5f, 2, 2), (Rise(g), g.scrollPosition, g.Rows));
        // Rising again adds nothing until the board is above its scroll position again.
        g.ScrollUp(1f);
        g.ScrollUp(1f);
        g.ScrollUp(1f);
        Assert.Equal((1.5f, 2, 2), (Rise(g), g.scrollPosition, g.Rows));
        Assert.Equal(kinds, w.Kinds());
    }

    [Fact]
    public void AFullBoardDoesNotRiseButCanBeLoweredOffTheScreen()
    {
        using var w = new BoardWorld();
        var g = w.Board;
        for (int n = 0; n < g.height; n++) g.ScrollUp(1f);
        Assert.Equal((16f, 16, 16), (Rise(g), g.scrollPosition, g.Rows));

        g.ScrollUp(0.7f);
        Assert.Equal((16f, 16, 16), (Rise(g), g.scrollPosition, g.Rows));

        // Lowering still works, so a full board can be cleared away; it adds no row and keeps s.
        g.ScrollUp(-0.5f);
        Assert.Equal((15.5f, 16, 16), (Rise(g), g.scrollPosition, g.Rows));
        g.ScrollUp(-30f);
        Assert.True(g.IsOffscreen());
    }

    /// <summary>A seed whose first two draws of kinds 0 to 3 are both 3.</summary>
    static int SeedDrawingThreeTwice()
    {
        for (int seed = 0; ; seed++)
        {
            var probe = new RandomSource(seed);
            if (probe.Range(0, 4) == 3 && probe.Range(0, 4) == 3) return seed;
        }
    }

    [Theory]
    // The gem above column 6 is 2: the repeated 3 becomes 0.
    [InlineData("24444421", 0)]
    // The gem above is 0: it moves on to 1.
    [InlineData("24444401", 1)]
    public void ANewGemTakesTheNextKindWhenItWouldRepeatItsRightNeighbourOrTheGemAbove(string entering, int kind6)
    {
        using var w = new BoardWorld();
        w.Fill(entering);
        var g = w.Board;
        g.TotalColors = 4;
        // The row is made right to left, so the first two draws are columns 7 and 6.
        w.World.Random.Reseed(SeedDrawingThreeTwice());

        g.ScrollUp(1f);

        Assert.Equal(3, g[0, 7]!.ID);
        Assert.Equal(kind6, g[0, 6]!.ID);
        var palette = ResourceLoader.GetInstance();
        Assert.Equal((Color32)palette.colors[kind6], g[0, 6]!.BgColor);
    }

    [Fact]
    public void NoNewGemEverHasTheKindOfTheGemAboveIt()
    {
        using var w = new BoardWorld();
        var g = w.Board;
        for (int colours = 2; colours <= 5; colours++)
        {
            for (int seed = 1; seed <= 10; seed++)
            {
                g.Reset();
                w.Step();
                g.TotalColors = colours;
                w.World.Random.Reseed(seed);
                for (int n = 0; n < g.height - 1; n++) g.ScrollUp(1f);

                for (int i = 0; i < g.Rows; i++)
                    for (int j = 0; j < g.width; j++)
                    {
                        int kind = g[i, j]!.ID;
                        Assert.InRange(kind, 0, colours - 1);
                        if (i + 1 < g.Rows)
                            Assert.True(kind != g[i + 1, j]!.ID,
                                $"{colours} colours, seed {seed}: ({i}, {j}) repeats the gem above\n{string.Join("\n", w.Kinds())}");
                    }
            }
        }
    }

    static readonly string[] Offset =
    {
        "01230123",
        "12301230",
        "22201301",
        "30123012",
    };

    // Half a row above an even scroll position (the rise rounds down there), a board lowered while it is
    // cleared away, and an ordinary fraction: a gem's own cell is what is moved, deleted and checked.
    public static TheoryData<float> Offsets => new() { 0.5f, -0.6f, -1.7f, 0.3f };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void DraggingAGemOfARisenOrLoweredBoardMovesThatGem(float rise)
    {
        using var w = new BoardWorld();
        w.Fill(Offset);
        var g = w.Board;
        g.ScrollUp(rise);
        Assert.Equal(0, g.scrollPosition);
        var held = g[3, 1]!;

        Assert.True(g.MoveBlockTo(held, 1.6f, 2f + rise));

        Assert.Same(held, g[3, 2]);
        Assert.Equal(new[] { "02130123", "12301230", "22201301", "30123012" }, w.Kinds());
    }

    [Theory]
    [MemberData(nameof(Offsets))]
    public void AMarkedGemOfARisenOrLoweredBoardDeletesItself(float rise)
    {
        using var w = new BoardWorld();
        w.Fill(Offset);
        var g = w.Board;
        g.ScrollUp(rise);
        var marked = g[1, 1]!;
        marked.Explode();

        Assert.True(g.Delete(marked));

        Assert.True(marked.Node.IsDestroyed);
        Assert.Equal(new[] { "0.230123", "11301230", "22201301", "30123012" }, w.Kinds());
    }

    [Theory]
    [MemberData(nameof(Offsets))]
    public void AGemLandingOnARisenOrLoweredBoardChecksItsOwnRow(float rise)
    {
        using var w = new BoardWorld();
        w.Fill(Offset);
        var g = w.Board;
        g.ScrollUp(rise);
        // A move of length zero: the gem arrives on its next frame.
        g[1, 1]!.isMoving = true;

        w.Step();

        Assert.Equal("xxxooooo", BoardView.Marks(g)[2]);
    }

    [Fact]
    public void ARunInTheEnteringRowIsMarkedWhenTheNextRowPushesItIntoThePlayfield()
    {
        using var w = new BoardWorld();
        w.Fill(
            "30123012",
            "11140222");
        var g = w.Board;
        for (int i = 0; i < g.Rows; i++)
            for (int j = 0; j < g.width; j++)
                g.Check(i, j);
        Assert.DoesNotContain('x', string.Concat(BoardView.Marks(g)));

        g.ScrollUp(1f);

        Assert.Equal("xxxooxxx", BoardView.Marks(g)[1]);
    }
}
