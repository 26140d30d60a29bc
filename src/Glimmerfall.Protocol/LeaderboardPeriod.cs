namespace Glimmerfall.Protocol;

/// <summary>Which span of a leaderboard: every score ever, or the week that started on Monday 00:00 UTC.</summary>
public enum LeaderboardPeriod
{
    AllTime,
    Week,
}
