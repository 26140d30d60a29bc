namespace Glimmerfall.Store;

/// <summary>
/// One score to keep: whose, on which board, at what time, and whether the store is to count the ranks too (it
/// is not where a rank index gives them).
/// </summary>
public sealed record ScoreSubmission(StoredPlayer Player, string Board, long Score, DateTimeOffset Now, bool WithRanks);
