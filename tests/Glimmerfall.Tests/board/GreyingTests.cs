/*
 * Checks how a board's gems are greyed and restored, both a limited number at a time and all at
 * once by pausing. Each test fills a board that stands still, acts on the grid directly and reads
 * the result as rows, top row first, whereas cell indices count rows from the bottom. Greying runs
 * left to right along row 0 and then upwards, and lastDisabledIndex names the last greyed cell in
 * that order, or (-1, -1) when there is none.
 */
using Glimmerfall.Engine.Core;
using Xunit;

namespace Glimmerfall.Tests.Board;

public class GreyingTests
{
    static readonly string[] TwoRows = { "12301230", "30123012" };
    const string Clear = "oooooooo";
    const string Grey = "gggggggg";

    [Fact]
    public void DisableBlocksGreysFromTheBottomLeftWithinItsBudget()
    {
        using var w = new BoardWorld();
        w.Fill("012.....");
        var g = w.Board;

        // Three gems against a budget of 2: the first call stops after columns 0 and 1, the second
        // needs only one more. With nothing left to grey, even a budget of 0 returns true.
        Assert.False(g.DisableBlocks(2));
        Assert.Equal(new[] { "ggo....." }, BoardView.Greyed(g));
        Assert.True(g.DisableBlocks(2));
        Assert.Equal(new[] { "ggg....." }, BoardView.Greyed(g));
        Assert.True(g.DisableBlocks(0));
    }

    [Fact]
    public void AMarkedGemKeepsTheStackFromCountingAsGreyed()
    {
        using var w = new BoardWorld();
        w.Fill(TwoRows);
        var g = w.Board;
        // The budget of 100 exceeds the 16 gems, so a false result below can only come from the
        // mark.
        g[0, 0]!.Explode();

        // The marked gem is passed over, not greyed, and the result says the stack is not done.
        Assert.False(g.DisableBlocks(100));
        Assert.Equal(new[] { Grey, "oggggggg" }, BoardView.Greyed(g));

        // Every gem greyed, one of them marked: still not done.
        g[0, 0]!.Disable();
        Assert.False(g.DisableBlocks(100));
    }

    /// <summary>
    /// The budget is 4 each time. With 5 greyed, columns 4 to 1 are restored and column 0 stays
    /// grey, hence false; with 4 or none greyed, nothing is left and the result is true.
    /// </summary>
    [Theory]
    [InlineData(4, true, Clear)]
    [InlineData(5, false, "gooooooo")]
    [InlineData(0, true, Clear)]
    public void EnableBlocksRestoresTheLastGreyedFirst(int greyed, bool allRestored, string entering)
    {
        using var w = new BoardWorld();
        w.Fill(TwoRows);
        var g = w.Board;
        g.DisableBlocks(greyed);

        Assert.Equal(allRestored, g.EnableBlocks(4));
        Assert.Equal(new[] { Clear, entering }, BoardView.Greyed(g));
    }

    [Fact]
    public void PauseGreysEverythingAndContinueRestoresABoardThatHadNoneGreyed()
    {
        using var w = new BoardWorld();
        w.Fill(TwoRows);
        var g = w.Board;
        var gem = g[1, 4]!;

        g.Pause();
        Assert.True(g.paused);
        Assert.Equal(new[] { Grey, Grey }, BoardView.Greyed(g));
        Assert.Equal(Color.Lerp(Color.Grey, gem.color, 0.1f), gem.ShownColor);

        g.Continue();
        Assert.False(g.paused);
        Assert.Equal(new[] { Clear, Clear }, BoardView.Greyed(g));
        Assert.Equal((-1, -1), g.lastDisabledIndex);
        Assert.Equal(gem.color, gem.ShownColor);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ContinueLeavesTheGemsThatWereGreyedBeforeThePause(bool pauseTwice)
    {
        using var w = new BoardWorld();
        w.Fill(TwoRows);
        var g = w.Board;
        g.DisableBlocks(6);

        g.Pause();
        // A second pause while paused must not take the whole board for greyed-before.
        if (pauseTwice) g.Pause();
        // All 16 gems are grey now, yet the index still names the sixth, greyed before the pause;
        // Continue restores only what lies beyond it.
        Assert.Equal((0, 5), g.lastDisabledIndex);
        g.Continue();

        Assert.Equal(new[] { Clear, "ggggggoo" }, BoardView.Greyed(g));
        Assert.False(g.paused);
    }

    [Fact]
    public void GreyedGemsOutOfOrderKeepEverythingBelowTheLastOfThemGreyed()
    {
        using var w = new BoardWorld();
        w.Fill(TwoRows);
        var g = w.Board;
        // Greyed one by one, these leave a gap from (0, 1) to (1, 1). Continue keeps all 11 cells
        // up to (1, 2) grey, gap included, and restores the other five.
        g[0, 0]!.Disable();
        g[1, 2]!.Disable();

        g.Pause();
        g.Continue();

        Assert.Equal(new[] { "gggooooo", Grey }, BoardView.Greyed(g));
        Assert.Equal((1, 2), g.lastDisabledIndex);
    }
}
