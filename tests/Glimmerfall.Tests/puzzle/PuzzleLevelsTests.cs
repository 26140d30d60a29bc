using Glimmerfall.Puzzle;
using Xunit;

namespace Glimmerfall.Tests.Puzzle;

/// <summary>The catalogue's data against the level table, and the copies it hands out.</summary>
public class PuzzleLevelsTests
{
    const int Width = 8;

    // Per level, from the level table: rows above the floor and moves of the solution.
    static readonly int[] RowsAboveFloor =
    {
        1, 2, 1, 2, 4, 4, 3, 3, 6, 3, 3, 5, 6, 5, 3, 1, 10, 7, 5, 2, 4, 6, 5, 6, 5, 8, 5, 6, 6, 4, 9, 6, 5, 7, 6,
        5, 6, 5, 6, 5, 6, 6, 7, 6, 7,
    };

    static readonly int[] MoveCounts =
    {
        1, 1, 1, 1, 1, 1, 4, 2, 1, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 1, 2, 2, 2, 2, 2, 3, 3, 3, 3,
        3, 3, 3, 3, 3, 3, 4, 4, 4, 4,
    };

    [Fact]
    public void EveryLevelHasTheRowsMovesAndPacingOfTheTable()
    {
        var levels = new PuzzleLevels();
        Assert.Equal(45, levels.Count());
        for (int n = 0; n < levels.Count(); n++)
        {
            var level = levels.LoadLevel(n)!;
            Assert.Equal(n, level.ID);
            Assert.Equal((RowsAboveFloor[n] + 2) * Width, level.design.Length);
            Assert.Equal(MoveCounts[n], level.NumberOfMovements);
            Assert.Equal(n switch { 26 => 1, 27 => 3, _ => 0 }, level.timeout);

            Assert.EndsWith(new string('X', 2 * Width), level.design);
            string puzzle = level.design[..^(2 * Width)];
            Assert.All(puzzle, c => Assert.Contains(c, "01234 "));
            // No puzzle row is blanks only: such a row would vanish and the build would lose count of its rows.
            for (int r = 0; r < RowsAboveFloor[n]; r++) Assert.NotEqual(new string(' ', Width), puzzle.Substring(r * Width, Width));

            // Each move takes a gem of the puzzle rows (board rows 2 up) to a neighbouring cell on the board.
            int top = RowsAboveFloor[n] + 1;
            foreach (var m in level.solution)
            {
                Assert.InRange(m.i0, 2, top);
                Assert.InRange(m.i1, 2, top);
                Assert.InRange(m.j0, 0, Width - 1);
                Assert.InRange(m.j1, 0, Width - 1);
                Assert.Equal(1, Math.Abs(m.i1 - m.i0) + Math.Abs(m.j1 - m.j0));
            }
        }

        Assert.Equal((13, 17, 10, 5), (MoveCounts.Count(c => c == 1), MoveCounts.Count(c => c == 2),
            MoveCounts.Count(c => c == 3), MoveCounts.Count(c => c == 4)));
    }

    [Fact]
    public void LevelSixteenIsTheTallestAndFitsTheBoard()
    {
        var levels = new PuzzleLevels();
        var tallest = Enumerable.Range(0, levels.Count()).MaxBy(n => levels.LoadLevel(n)!.design.Length);
        Assert.Equal(16, tallest);
        Assert.Equal(12, levels.LoadLevel(16)!.design.Length / Width);
    }

    [Fact]
    public void EachLoadHandsOutANewLevelOfItsOwn()
    {
        var levels = new PuzzleLevels();
        var a = levels.LoadLevel(0)!;
        var b = levels.LoadLevel(0)!;
        Assert.NotSame(a, b);
        Assert.NotSame(a.solution, b.solution);
        Assert.Equal(a.design, b.design);
        Assert.Equal(a.solution.Select(m => m.ToString()), b.solution.Select(m => m.ToString()));

        a.startIndex = 5;
        a.solutionIndex = 1;
        a.cColor = false;
        a.solution[0].i0 = 9;
        Assert.Equal((0, 0, true, 2), (b.startIndex, b.solutionIndex, b.cColor, b.solution[0].i0));
        Assert.Equal(2, levels.LoadLevel(0)!.solution[0].i0);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(45)]
    public void ANumberOutsideTheCatalogueGivesNoLevel(int index) => Assert.Null(new PuzzleLevels().LoadLevel(index));
}
