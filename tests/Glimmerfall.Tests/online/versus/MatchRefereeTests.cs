using Glimmerfall.Online.Versus;
using Glimmerfall.Protocol.Versus;
using Xunit;

namespace Glimmerfall.Tests.Online.Versus;

/// <summary>The versus rules read frame by frame over two boards' histories, which may arrive at different paces.</summary>
public class MatchRefereeTests
{
    /// <summary>A history from a script: each step is (frames, score, topped out) held for that many frames.</summary>
    static List<BoardState> History(params (int Frames, int Score, bool Over)[] steps) =>
        steps.SelectMany(s => Enumerable.Repeat(new BoardState(s.Score, s.Over), s.Frames)).ToList();

    public static IEnumerable<object[]> Cases()
    {
        // Target 300: a lead of more than 150 wins; exactly 150 does not.
        yield return new object[] { "a lead of exactly half the target", History((100, 150, false)), History((100, 0, false)), null!, -1 };
        yield return new object[] { "a lead of one more", History((10, 150, false), (5, 151, false)), History((15, 0, false)), MatchResult.Side0, 10 };
        yield return new object[] { "the upper side's lead", History((20, 3, false)), History((7, 0, false), (13, 154, false)), MatchResult.Side1, 7 };
        // Side 1 tops out at frame 30; side 0 plays on and wins a second later.
        yield return new object[] { "a top-out, the other side survives", History((200, 10, false)), History((30, 5, false), (170, 5, true)), MatchResult.Side0, 30 + MatchReferee.WinnerFrames };
        // Side 0 tops out within the second after side 1: a draw at the frame both are over.
        yield return new object[] { "both top out within the second", History((50, 10, false), (100, 10, true)), History((20, 5, false), (130, 5, true)), MatchResult.Draw, 50 };
        // During the last second the lead rule still decides.
        yield return new object[] { "a lead in the last second", History((20, 10, false), (100, 200, false)), History((10, 5, false), (110, 5, true)), MatchResult.Side0, 20 };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_frame_that_decides_gives_the_result(string what, List<BoardState> side0, List<BoardState> side1, MatchResult? result, int frame)
    {
        var referee = new MatchReferee(300, side0, side1);
        var verdict = referee.Advance();
        Assert.True(result == null ? verdict == null : verdict?.Result == result && verdict.Frame == frame, $"{what}: {verdict}");
    }

    [Fact]
    public void Frames_are_read_only_once_both_boards_have_played_them_whatever_the_pace()
    {
        var ahead = new List<BoardState>();
        var behind = new List<BoardState>();
        var referee = new MatchReferee(100, ahead, behind);
        // The first board runs 40 frames ahead, topping out at frame 10; the other arrives a frame at a time.
        for (int i = 0; i < 120; i++) ahead.Add(new BoardState(0, i >= 10));
        for (int i = 0; i <= 10 + MatchReferee.WinnerFrames; i++)
        {
            Assert.Null(referee.Verdict);
            behind.Add(new BoardState(0, false));
            referee.Advance();
            Assert.Equal(behind.Count, referee.Next);
        }

        Assert.Equal(new MatchVerdict(10 + MatchReferee.WinnerFrames, MatchResult.Side1, 0, 0), referee.Verdict);
    }
}
