namespace Glimmerfall.Store;

/// <summary>One player's best on a leaderboard, as a rank index needs it: who, under what name, how much, and when (Unix milliseconds).</summary>
public sealed record IndexedScore(long PlayerId, string Name, long Score, long AchievedAt);
