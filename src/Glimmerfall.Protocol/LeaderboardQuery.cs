namespace Glimmerfall.Protocol;

/// <summary>
/// Which part of a leaderboard to read: a page of <see cref="Count"/> entries from <see cref="Offset"/>, or, with
/// <see cref="AroundMe"/>, the signed-in player's line with the ten players above and the ten below.
/// </summary>
public sealed record LeaderboardQuery(LeaderboardPeriod Period = LeaderboardPeriod.AllTime, long Offset = 0, int Count = 10, bool AroundMe = false)
{
    /// <summary>A past week, named by any day of it ("yyyy-MM-dd"); empty for the current one.</summary>
    public string Week { get; init; } = "";

    /// <summary>The players shown on each side of the player's own line.</summary>
    public const int AroundSpan = 10;
}
