using Glimmerfall.Protocol.Versus;

namespace Glimmerfall.Online.Versus;

/// <summary>How an online match ended, as the service kept it: how, its result by side, the frames played and both ratings.</summary>
public sealed record MatchEndInfo(MatchEnd How, MatchResult Result, int Frames, int[] RatingsBefore, int[] RatingsAfter)
{
    /// <summary>Whether it moved the ratings.</summary>
    public bool Counted => Result != MatchResult.None;
}
