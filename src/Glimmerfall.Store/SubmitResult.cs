using Glimmerfall.Protocol;

namespace Glimmerfall.Store;

/// <summary>A submission's outcome: the player's bests and ranks, all time and in the current week.</summary>
public sealed record SubmitResult(GamesStatus Status, long Best, long Rank, BoardPeriod Week, long WeekBest, long WeekRank)
{
    public static SubmitResult Failed(GamesStatus status) => new(status, 0, 0, default, 0, 0);

    public ScoreReply ToScoreReply() => Status == GamesStatus.Ok ? new ScoreReply(Status, Best, Rank) : ScoreReply.Failed(Status);
}
