/*
 * Checks how a board maps a touch point to a gem, when it counts as offscreen, what a reset
 * clears, how it prints itself and how the sensitivity setting is kept. The tests lay out digit
 * rows with world.Fill, top row first and '.' for an empty cell, then often write LocalPosition
 * directly so that a gem's listed cell and its position disagree. With scroll position s and board
 * rise y, row r rests at height r - 1 - s + y and column c at x = c. xUnit builds a new instance
 * per test case, so world is not shared, while Grid.senScaler is static.
 */
using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Storage;
using Xunit;

namespace Glimmerfall.Tests.Board;

public class GridStoreTests : IDisposable
{
    BoardWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Read through world on every use, so it follows the field when a test replaces the world.
    /// </summary>
    Grid Board => world.Board;

    // Four rows without runs; the last row is row 0, the entering row.
    static readonly string[] Stack =
    {
        "40123401",
        "23401234",
        "01234012",
        "34012340",
    };

    /// <summary>
    /// A negative row means that no gem is expected, and column is then ignored. Otherwise the
    /// result must be the very object listed in that cell, whatever position the gem has at the
    /// moment.
    /// </summary>
    void AssertFinds(float x, float y, int row, int column)
    {
        var found = Board.GetBlockAt(x, y);
        if (row < 0) Assert.Null(found);
        else Assert.Same(Board[row, column], found);
    }

    /// <summary>
    /// The board has not risen, so row 1 rests at height 0 and the entering row at -1. Exact halves
    /// go to the even number: x 2.5 gives column 2 but 3.5 gives column 4, and y 0.5 gives height 0
    /// (row 1) while 1.5 gives height 2 (row 3). A y of 2.6 rounds to height 3, which would be row
    /// 4, above the four rows laid out.
    /// </summary>
    [Theory]
    [InlineData(3.4f, 0.3f, 1, 3)]
    [InlineData(2.5f, 0f, 1, 2)]
    [InlineData(3.5f, 0f, 1, 4)]
    [InlineData(-0.4f, 0f, 1, 0)]
    [InlineData(7.4f, 0f, 1, 7)]
    [InlineData(0f, -1.2f, 0, 0)]
    [InlineData(5f, 0.5f, 1, 5)]
    [InlineData(5f, 1.5f, 3, 5)]
    [InlineData(6f, -0.5f, 1, 6)]
    [InlineData(2f, 2.4f, 3, 2)]
    [InlineData(-0.6f, 0f, -1, 0)]
    [InlineData(7.6f, 0f, -1, 0)]
    [InlineData(1f, -1.6f, -1, 0)]
    [InlineData(2f, 2.6f, -1, 0)]
    public void TouchAtAWholeRowFindsTheNearestCell(float x, float y, int row, int column)
    {
        world.Fill(Stack);
        AssertFinds(x, y, row, column);
    }

    /// <summary>
    /// With the board raised by 0.3, row 1 rests at 0.3 and row 2 at 1.3, so the border between
    /// them is 0.8: 0.7 means row 1 and 0.85 means row 2. Row 0 rests at -0.7, which puts the lower
    /// border at -0.2.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.7f, 1, 2)]
    [InlineData(2f, 0.85f, 2, 2)]
    [InlineData(2f, -0.15f, 1, 2)]
    [InlineData(2f, -0.25f, 0, 2)]
    public void TouchOnABoardAFractionAboveItsRowLooksBelow(float x, float y, int row, int column)
    {
        world.Fill(Stack);
        Board.Node.LocalPosition = new Vector3(0, 0.3f, 0);
        AssertFinds(x, y, row, column);
    }

    [Fact]
    public void TouchOnABoardAFractionBelowItsRowLooksAbove()
    {
        world.Fill(Stack);
        // b = 0.7 with s = 1: row 1 rests at height -0.3, row 2 at 0.7.
        Board.ScrollUp(0.7f);
        Assert.Equal(1, Board.scrollPosition);
        // Passing the rounding point let one new row in, so the four filled rows have moved up by
        // one index.
        Assert.Equal(5, Board.Rows);

        AssertFinds(2, 0.25f, 2, 2);
        AssertFinds(2, 0.15f, 1, 2);
        AssertFinds(2, -0.9f, 0, 2);
    }

    [Fact]
    public void TouchNearAFallingGemFindsTheCellThatIsReallyThere()
    {
        world.Fill(
            "....4...",
            "....3...",
            "40123401",
            "23401234",
            "01234012");
        // Listed in (2, 4) already, but still falling: it is at height 3.0, where (4, 4) rests.
        var falling = Board[2, 4]!;
        falling.Node.LocalPosition = new Vector3(4, 3, 0);

        // Row 2 would rest at height 1, but its gem is well above the touch, so the search goes
        // one row down to (1, 4). Column 3 has no displaced gem and gives row 2 as usual.
        AssertFinds(4, 1f, 1, 4);
        AssertFinds(4, 3f, 4, 4);
        AssertFinds(3, 1f, 2, 3);
    }

    [Fact]
    public void EmptyCellsAndEmptyNeighboursGiveNothing()
    {
        world.Fill(
            "0.......",
            "01.34012",
            "34012340");
        AssertFinds(2, 0f, -1, 0);

        // A gem of row 1 still rising from the entering row: the touch above it means the empty cell (2, 3).
        Board[1, 3]!.Node.LocalPosition = new Vector3(3, -1, 0);
        AssertFinds(3, 0f, -1, 0);
        // The touch rounds to height -1, the entering row, whose own gem rests there; the
        // displaced gem of row 1 is not picked.
        AssertFinds(3, -0.6f, 0, 3);

        // In the top row there is nothing above to correct to.
        Board[2, 0]!.Node.LocalPosition = new Vector3(0, 0, 0);
        AssertFinds(0, 1f, 2, 0);

        world.Fill();
        AssertFinds(0, 0f, -1, 0);
    }

    /// <summary>
    /// The limit is scroll - rows: 5 - 3 = 2 in the first pair, 0 for an empty board and -2 for two
    /// unscrolled rows. A rise exactly at the limit is still onscreen, so the comparison must stay
    /// strict.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 1.9f, true)]
    [InlineData(3, 5, 2.0f, false)]
    [InlineData(0, 0, 0f, false)]
    [InlineData(0, 0, -0.01f, true)]
    [InlineData(2, 0, -2f, false)]
    [InlineData(2, 0, -2.01f, true)]
    public void OffscreenOnceLoweredBelowItsLowestRow(int rows, int scroll, float rise, bool offscreen)
    {
        world.Fill(Enumerable.Repeat("01230123", rows).ToArray());
        Board.scrollPosition = scroll;
        Board.Node.LocalPosition = new Vector3(0, rise, 0);
        Assert.Equal(offscreen, Board.IsOffscreen());
    }

    [Fact]
    public void FreshBoardIsEmptyAndNotOffscreen()
    {
        Assert.Equal(0, Board.Rows);
        Assert.Empty(Board.Node.Children);
        Assert.False(Board.IsOffscreen());
        Assert.Equal("", Board.ToString());
        Assert.Equal((8, 16, 8, 5), (Board.Width, Board.Height, Board.Columns, Board.TotalColors));
    }

    [Fact]
    public void ResetDestroysEveryGemAndKeepsTheColourCount()
    {
        world.Fill(Stack);
        world.Step();
        var gems = Board.Node.Children.ToArray();
        var marked = Board[2, 2]!;
        marked.Explode();
        // Leaves the mark almost run out, so a gem that went on acting after the reset would
        // delete itself within the steps below.
        marked.explosionTimeout = 0.001f;
        Board[3, 1]!.TargetLocation = new Vector3(5, 5, 0);
        Board[1, 1]!.Disable();
        // From here the fields get values that differ from those of a fresh board, so the checks
        // after Reset can tell a cleared field from an untouched one.
        Board.TotalColors = 4;
        Board.totalSwaps = 7;
        Board.TotalDeletedBlocks = 3;
        Board.paused = true;
        Board.lastDisabledIndex = (1, 1);
        Board.scrollPosition = 3;
        Board.latesExplosionPosition = new Vector3(1, 2, 0);
        Board.Node.LocalPosition = new Vector3(0, 2.4f, 0);

        Board.Reset();

        Assert.All(gems, g => Assert.True(g.IsDestroyed));
        Assert.Equal(0, Board.Rows);
        Assert.Equal((0, 0, false, (-1, -1), 0), (Board.TotalSwaps, Board.TotalDeletedBlocks, Board.paused,
            Board.lastDisabledIndex, Board.scrollPosition));
        Assert.Equal(Vector3.Zero, Board.Node.LocalPosition);
        // The last explosion position survives a reset, as do the colour count and the board size.
        Assert.Equal(new Vector3(1, 2, 0), Board.LatestExplosionPosition);
        Assert.Equal((4, 8, 16), (Board.TotalColors, Board.width, Board.height));

        // The destroyed gems act no more: the marked one deletes nothing from the board laid out after it.
        world.Fill(Stack);
        world.Step(3);
        // IsDestroyed is already true right after Reset, whereas IsGone is checked only once the
        // world has stepped.
        Assert.All(gems, g => Assert.True(g.IsGone));
        Assert.Equal(Stack, world.Kinds());
        Assert.Equal(0, Board.TotalDeletedBlocks);

        Board.Reset();
        // A call adds at most one row, so twelve whole-row rises are needed for twelve rows. Their
        // kinds stay within 0 to 3 because the colour count of 4 was kept.
        for (int i = 0; i < 12; i++) Board.ScrollUp(1f);
        Assert.Equal(12, Board.Rows);
        Assert.All(world.Kinds(), row => Assert.All(row, k => Assert.InRange(k, '0', '3')));
    }

    [Fact]
    public void ToStringDrawsTheBoardTopRowFirst()
    {
        world.Fill(
            "0.......",
            ".1......",
            "........");
        // A greyed gem still prints the colour of its kind, as the second expected line shows; an
        // empty cell prints one space.
        Board[1, 1]!.Disable();

        Assert.Equal(
            "RGBA(255, 95, 171, 255)       \n" +
            " RGBA(63, 183, 233, 255)      \n" +
            "        \n",
            Board.ToString());
    }

    [Fact]
    public void SensitivityIsStoredAndReadBackByNewBoards()
    {
        var store = new MemoryPreferenceStore();
        // The old world is disposed before the field is overwritten, since Dispose only reaches
        // the world held at the end of the test.
        world.Dispose();
        world = new BoardWorld(preferences: store);
        Assert.Equal(1f, Grid.GetSensibility());

        Grid.SetSensibility(1.5f);
        Assert.Equal(1.5f, Grid.senScaler);
        Assert.Equal(1.5f, store.GetFloat("sense.conf"));

        // Changes the static field without storing it, so the next board must replace 9 with the
        // stored 1.5.
        Grid.senScaler = 9f;
        world.Dispose();
        world = new BoardWorld(preferences: store);
        Assert.Equal(1.5f, Grid.senScaler);
        Assert.Equal(1.5f, Grid.GetSensibility());

        // The setting is read again on every request, so a change made elsewhere is seen.
        store.SetFloat("sense.conf", 0.7f);
        Assert.Equal(0.7f, Grid.GetSensibility());
        Assert.Equal(0.7f, Grid.senScaler);

        world.Dispose();
        // This world is not given the store, so the setting falls back to 1 and the static field
        // must not keep 0.7.
        world = new BoardWorld();
        Assert.Equal(1f, Grid.senScaler);
        Assert.Equal(1f, Grid.GetSensibility());
    }
}
