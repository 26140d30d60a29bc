/*
 * Checks how runs of three or more gems are found, marked and deleted. The table of cases calls
 * Check on single cells and reads the marks at once; the other tests go through a swap, a fall or
 * a scroll and step frames until the marked gems are gone. Row 0 is the entering row: its gems
 * count towards no run and are not deleted until scrolling lifts them into row 1.
 */
using Glimmerfall.Board;
using Xunit;

namespace Glimmerfall.Tests.Board;

public class MatchTests
{
    /// <summary>
    /// Board and Marked list the top row first, but Checks holds (row, column) with rows counted
    /// from the bottom. In a two-row case (1, 3) is therefore the fourth character of the first
    /// string.
    /// </summary>
    sealed record Case(string[] Board, (int i, int j)[] Checks, string[] Marked);

    /// <summary>
    /// Check looks only along the row and column of its cell. In the upside-down T, (3, 3) finds
    /// the 2s at (3, 2) to (3, 4) and those at (3, 3) to (1, 3), and marks both runs. In the case
    /// through the entering row, the 4s fill rows 0 to 2, but only two of them count.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["five in a row, landing at its end"] = new(
            new[] { "21111130", "30123012" },
            new[] { (1, 1) },
            new[] { "oxxxxxoo", "oooooooo" }),
        ["five in a row, landing in its middle"] = new(
            new[] { "21111130", "30123012" },
            new[] { (1, 3) },
            new[] { "oxxxxxoo", "oooooooo" }),
        ["L: a row and a column meeting at the landing gem"] = new(
            new[] { "2.......", "2.......", "22213012", "30123012" },
            new[] { (1, 0) },
            new[] { "x.......", "x.......", "xxxooooo", "oooooooo" }),
        ["T: the column rises from the middle of the row"] = new(
            new[] { "...2....", "...2....", "01222013", "30123012" },
            new[] { (1, 3) },
            new[] { "...x....", "...x....", "ooxxxooo", "oooooooo" }),
        ["T upside down, landing on top"] = new(
            new[] { "..222...", "..121...", "01020013", "30103012" },
            new[] { (3, 3) },
            new[] { "..xxx...", "..oxo...", "oooxoooo", "oooooooo" }),
        ["a run of two is left alone"] = new(
            new[] { "11023012", "30123012" },
            new[] { (1, 0), (1, 1) },
            new[] { "oooooooo", "oooooooo" }),
        ["runs outside the checked row and column are not looked at"] = new(
            new[] { "333.....", "01201234", "30123012" },
            new[] { (1, 5) },
            new[] { "ooo.....", "oooooooo", "oooooooo" }),
        ["a column run through the entering row is not a run"] = new(
            new[] { "1.......", "4.......", "4.......", "43012301" },
            new[] { (1, 0), (2, 0), (3, 0) },
            new[] { "o.......", "o.......", "o.......", "oooooooo" }),
        ["a column run above the entering row is"] = new(
            new[] { "4.......", "4.......", "4.......", "13012301" },
            new[] { (2, 0) },
            new[] { "x.......", "x.......", "x.......", "oooooooo" }),
        ["a run in the entering row, whatever is checked"] = new(
            new[] { "30123012", "11130222" },
            AllCells(2, 8),
            new[] { "oooooooo", "oooooooo" }),
        ["checks outside the playfield do nothing"] = new(
            new[] { "11123012", "30123012" },
            new[] { (0, 1), (2, 1), (1, -1), (1, 8), (-1, 0) },
            new[] { "oooooooo", "oooooooo" }),
    };

    /// <summary>
    /// Only the names are handed to the test, which looks the case up itself: Case is private and
    /// could not be a parameter of a public method.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    static (int, int)[] AllCells(int rows, int columns) =>
        Enumerable.Range(0, rows).SelectMany(i => Enumerable.Range(0, columns).Select(j => (i, j))).ToArray();

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void CheckMarksRunsOfThreeOrMoreInItsRowAndColumn(string name)
    {
        var c = Cases[name];
        using var w = new BoardWorld();
        w.Fill(c.Board);
        foreach (var (i, j) in c.Checks) w.Board.Check(i, j);
        Assert.Equal(c.Marked, BoardView.Marks(w.Board));
    }

    [Fact]
    public void SwappingTheMiddleOfTwoPairsMarksAllFiveOnArrival()
    {
        using var w = new BoardWorld();
        w.Fill(
            "..2.....",
            "22022130",
            "30123012");
        var g = w.Board;
        var down = g[2, 2]!;

        // Height 0.1 is nearest to row 1, so the 2 changes places with the 0 below it and row 1
        // becomes 22222130.
        Assert.True(g.MoveBlockTo(down, 2f, 0.1f));
        Assert.True(w.Host.StepUntil(() => !BoardView.AnyMoving(g), 60));

        Assert.Equal(new[] { "..o.....", "xxxxxooo", "oooooooo" }, BoardView.Marks(g));
        Assert.True(w.Host.StepUntil(() => g.TotalDeletedBlocks == 5 && BoardView.AllAtRest(g), 200));
        // The 0 that was swapped up has dropped back into column 2 once the five below and beside
        // it were gone.
        Assert.Equal(new[] { "..0..130", "30123012" }, w.Kinds());
    }

    [Fact]
    public void FallingGemCompletingARunIsMarkedInFlightAndDeletedAtItsDestination()
    {
        using var w = new BoardWorld();
        w.Fill(
            "..3.....",
            "..1.....",
            "11.4....",
            "30123012");
        var g = w.Board;
        var falling = g[2, 2]!;
        var above = g[3, 2]!;
        // Closes the gap in column 2: the 1 is listed in row 1 and the 3 in row 2 at once, though
        // both still have a row to fall.
        g.UpdateColumn(0, 2);
        Assert.Same(falling, g[1, 2]);
        Assert.True(falling.IsMoving());

        // A short countdown, so the gem is deleted while still a row above its cell.
        Block.ConfigExplostionTime(0.02f);
        g.Check(1, 0);

        Assert.Equal(new[] { "..o.....", "xxxo....", "oooooooo" }, BoardView.Marks(g));
        // Two frames outlast the 0.02 second countdown but are well short of the six the fall
        // takes. Deletion must go by the listed cell, or the 3 above would be hit instead.
        w.Step(2);
        Assert.True(falling.Node.IsGone);
        Assert.False(above.Node.IsDestroyed);
        Assert.Equal(3, g.TotalDeletedBlocks);
        Assert.True(w.Host.StepUntil(() => BoardView.AllAtRest(g), 60));
        Assert.Equal(new[] { "..34....", "30123012" }, w.Kinds());
    }

    [Fact]
    public void TheEnteringRowIsNeverDeleted()
    {
        using var w = new BoardWorld();
        w.Fill("01234012", "30123012");
        var g = w.Board;
        for (int j = 0; j < g.width; j++) Assert.False(g.Delete(0, j));
        var entering = g[0, 2]!;
        entering.Explode();
        // Marking makes no difference: row 0 is refused both by cell and by gem.
        Assert.False(g.Delete(entering));

        // The marked gem keeps asking, and waits for its row to join the playfield.
        w.Host.StepSeconds(1.5f);
        Assert.Same(entering, g[0, 2]);
        Assert.Equal(0, g.TotalDeletedBlocks);
        // A new row 0 comes in below and the marked gem moves to row 1, where its next request
        // succeeds.
        g.ScrollUp(1f);
        w.Step();
        Assert.True(entering.Node.IsGone);
        Assert.Equal(1, g.TotalDeletedBlocks);
    }
}
