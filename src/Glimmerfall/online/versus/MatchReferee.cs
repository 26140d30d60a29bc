using Glimmerfall.Protocol.Versus;

namespace Glimmerfall.Online.Versus;

/// <summary>
/// The versus rules over two boards' histories, frame by frame: a side wins at the first frame where its shown
/// score leads by more than half the target, or where the other side has been topped out for
/// <see cref="WinnerFrames"/> frames while it plays on; both topped out by the same frame is a draw. It reads a
/// frame only once both boards have played it, so the board that runs ahead keeps its history until then, and
/// every machine reaches the same verdict at the same frame.
/// </summary>
public sealed class MatchReferee
{
    /// <summary>Frames the surviving side plays on after the other topped out before it wins: one second.</summary>
    public const int WinnerFrames = VersusLimits.FrameRate;

    readonly IReadOnlyList<BoardState> side0;
    readonly IReadOnlyList<BoardState> side1;
    int toppedSide = -1;
    int toppedAt;

    /// <param name="target">The match's target score: a lead of more than half of it wins.</param>
    public MatchReferee(int target, IReadOnlyList<BoardState> side0, IReadOnlyList<BoardState> side1)
    {
        CenterScore = target * 0.5f;
        this.side0 = side0;
        this.side1 = side1;
    }

    public float CenterScore { get; }

    /// <summary>The next frame to read.</summary>
    public int Next { get; private set; }

    /// <summary>The verdict, once a frame has decided the match.</summary>
    public MatchVerdict? Verdict { get; private set; }

    /// <summary>Reads every frame both boards have played; the verdict, once there is one.</summary>
    public MatchVerdict? Advance()
    {
        int known = Math.Min(side0.Count, side1.Count);
        while (Verdict == null && Next < known)
        {
            Verdict = Judge(Next, side0[Next], side1[Next]);
            Next++;
        }

        return Verdict;
    }

    MatchVerdict? Judge(int frame, BoardState a, BoardState b)
    {
        if (a.GameOver && b.GameOver) return new MatchVerdict(frame, MatchResult.Draw, a.Score, b.Score);
        int d = b.Score - a.Score;
        if (d > CenterScore) return new MatchVerdict(frame, MatchResult.Side1, a.Score, b.Score);
        if (-d > CenterScore) return new MatchVerdict(frame, MatchResult.Side0, a.Score, b.Score);
        if (!a.GameOver && !b.GameOver) return null;
        int topped = a.GameOver ? 0 : 1;
        if (toppedSide < 0)
        {
            toppedSide = topped;
            toppedAt = frame;
        }

        if (frame - toppedAt < WinnerFrames) return null;
        return new MatchVerdict(frame, toppedSide == 0 ? MatchResult.Side1 : MatchResult.Side0, a.Score, b.Score);
    }
}

/// <summary>The frame that decided a match, its result, and both shown scores at that frame.</summary>
public sealed record MatchVerdict(int Frame, MatchResult Result, int Score0, int Score1);
