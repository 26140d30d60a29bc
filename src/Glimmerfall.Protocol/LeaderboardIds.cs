namespace Glimmerfall.Protocol;

/// <summary>
/// The five leaderboards of the game's account on the games service, one per endless difficulty, easy first:
/// the game submits to them and the service keeps them unless its settings name others.
/// </summary>
public static class LeaderboardIds
{
    public const string Easy = "GlimmerfallBoard01";
    public const string Normal = "GlimmerfallBoard02";
    public const string Hard = "GlimmerfallBoard03";
    public const string God = "GlimmerfallBoard04";
    public const string Devs = "GlimmerfallBoard05";

    public static IReadOnlyList<string> All { get; } = new[] { Easy, Normal, Hard, God, Devs };

    /// <summary>
    /// The online versus ladder: each player's rating as their score. The service keeps it from the matches it
    /// saw played; nobody submits to it.
    /// </summary>
    public const string Versus = "GlimmerfallVersus";
}
