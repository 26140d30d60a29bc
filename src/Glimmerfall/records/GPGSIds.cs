namespace Glimmerfall.Records;

/// <summary>
/// The ids of the five leaderboards on the games service, one per endless difficulty. They belong to the
/// game's account on the service; the service's own settings list the same ids.
/// </summary>
public static class GPGSIds
{
    public const string leaderboard_high_score_easy = "GlimmerfallBoard01";
    public const string leaderboard_high_score_normal = "GlimmerfallBoard02";
    public const string leaderboard_high_score_hard = "GlimmerfallBoard03";
    public const string leaderboard_high_score_god = "GlimmerfallBoard04";
    public const string leaderboard_high_score_developers = "GlimmerfallBoard05";

    /// <summary>The five ids by difficulty, easy first.</summary>
    public static IReadOnlyList<string> All { get; } = new[]
    {
        leaderboard_high_score_easy, leaderboard_high_score_normal, leaderboard_high_score_hard,
        leaderboard_high_score_god, leaderboard_high_score_developers,
    };
}
