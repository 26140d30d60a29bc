namespace Glimmerfall.Protocol;

/// <summary>The answer to a score submission: the player's best on that leaderboard after it, and its rank.</summary>
public sealed record ScoreReply(GamesStatus Status, long Best, long Rank)
{
    public static ScoreReply Failed(GamesStatus status) => new(status, 0, 0);
}
