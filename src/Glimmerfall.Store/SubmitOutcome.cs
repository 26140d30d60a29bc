namespace Glimmerfall.Store;

/// <summary>
/// A player's bests after a submission, all time and in the week of the submission, with the times they were
/// reached (Unix milliseconds), and their ranks when the store was asked for them (0 when not).
/// </summary>
public sealed record SubmitOutcome(long Best, long BestAt, long WeekBest, long WeekBestAt, long Rank = 0, long WeekRank = 0);
