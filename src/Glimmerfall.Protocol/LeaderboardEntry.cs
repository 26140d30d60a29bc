namespace Glimmerfall.Protocol;

/// <summary>One line of a leaderboard: the rank (equal scores share one), the player's name and the score.</summary>
public sealed record LeaderboardEntry(long Rank, string Name, long Score);
