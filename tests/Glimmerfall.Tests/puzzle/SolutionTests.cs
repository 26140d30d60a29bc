/*
 * Runs each catalogue level to its end twice, once with the game playing the solution back and
 * once with DragSolution making the same moves by touch. Both ways must leave only the floor,
 * which AssertFloorOnly checks. They differ in the profile: a playback leaves the progress alone,
 * while a dragged solution raises and saves it.
 */
using Glimmerfall.Records;
using Xunit;

namespace Glimmerfall.Tests.Puzzle;

/// <summary>Every level of the catalogue, solved by its own solution: played back, and played by dragging.</summary>
public class SolutionTests
{
    /// <summary>
    /// Covers levels 0 to 44. The count is written out here, so levels added to the catalogue are
    /// tested only once it is raised.
    /// </summary>
    public static TheoryData<int> Levels => new(Enumerable.Range(0, 45));

    [Theory]
    [MemberData(nameof(Levels))]
    public void ThePlaybackClearsTheLevelDownToItsFloorWithoutProgress(int n)
    {
        using var d = PuzzleRig.Scene();
        // The player stands at this very level, so a completion that counted would open the next one.
        ProfileManager.Instance.CurrLevel = n;
        d.Load(n);
        var game = d.Game();
        // Asked for straight after loading, without waiting for the board to be built or settled.
        game.SolveCurrentLevel();
        Assert.True(d.Until(() => d.Shown("PuzzleComplete") || d.Shown("PuzzleFailed"), 60f), $"level {n} never ended");
        Assert.True(d.Shown("PuzzleComplete"), $"level {n} failed at frame {d.World.Time.FrameCount}");
        AssertFloorOnly(d);
        // The index has reached the end of the solution, and the equal swap count below shows that
        // nothing else was swapped.
        Assert.Equal(game.CurLevel!.NumberOfMovements, game.CurLevel.solutionIndex);
        Assert.Equal(game.CurLevel.NumberOfMovements, d.PuzzleBoard().TotalSwaps);
        Assert.False(game.solve);
        Assert.Equal(n, ProfileManager.Instance.CurrLevel);
        Assert.Equal("", d.Host.Preferences.GetString(ProfileManager.SaveKey));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void DraggingTheSolutionsGemsClearsTheLevelAndOpensTheNext(int n)
    {
        using var d = PuzzleRig.Scene();
        ProfileManager.Instance.CurrLevel = n;
        d.Load(n);
        d.DragSolution();
        Assert.True(d.Until(() => d.Shown("PuzzleComplete") || d.Shown("PuzzleFailed"), 30f), $"level {n} never ended");
        Assert.True(d.Shown("PuzzleComplete"), $"level {n} failed at frame {d.World.Time.FrameCount}");
        AssertFloorOnly(d);
        Assert.Equal(n + 1, ProfileManager.Instance.CurrLevel);
        Assert.Contains($"\"currLevel\":{n + 1},", d.Host.Preferences.GetString(ProfileManager.SaveKey));
    }

    /// <summary>
    /// The row count is checked first, so the loop covers the whole remaining board. Floor gems
    /// alternate by column, 10 in even and 11 in odd ones, and a missing floor gem fails the test
    /// too.
    /// </summary>
    static void AssertFloorOnly(Scenarios.SceneDriver d)
    {
        var board = d.PuzzleBoard();
        Assert.Equal(2, board.Rows);
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < board.Width; j++)
                Assert.Equal(j % 2 == 0 ? 10 : 11, board[i, j]!.ID);
    }
}
