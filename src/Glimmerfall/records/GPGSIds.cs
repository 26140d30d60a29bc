using Glimmerfall.Protocol;

namespace Glimmerfall.Records;

/// <summary>
/// The ids of the five leaderboards on the games service, one per endless difficulty. They belong to the
/// game's account on the service; the service's own settings list the same ids.
/// </summary>
public static class GPGSIds
{
    public const string leaderboard_high_score_easy = LeaderboardIds.Easy;
    public const string leaderboard_high_score_normal = LeaderboardIds.Normal;
    public const string leaderboard_high_score_hard = LeaderboardIds.Hard;
    public const string leaderboard_high_score_god = LeaderboardIds.God;
    public const string leaderboard_high_score_developers = LeaderboardIds.Devs;

    /// <summary>The five ids by difficulty, easy first.</summary>
    public static IReadOnlyList<string> All => LeaderboardIds.All;
}
