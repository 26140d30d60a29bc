namespace Glimmerfall.Store;

/// <summary>
/// An online match as the store keeps it: its id, seed and difficulty, its two players by side, how it ended, its
/// result by side (0 or 1 won, 2 a draw, 3 none), the deciding frame, and when it started and ended.
/// </summary>
public sealed record VersusRecord(long MatchId, int Seed, int Difficulty, long Player0, long Player1, int How, int Result,
    int Frames, DateTimeOffset Started, DateTimeOffset Ended)
{
    /// <summary>The match moves the ratings: someone won, or it was a draw.</summary>
    public bool Counted => Result is 0 or 1 or 2;
}

/// <summary>Both players' ratings before and after a match (the same when it was not counted).</summary>
public sealed record VersusRatings(int Before0, int Before1, int After0, int After1);
