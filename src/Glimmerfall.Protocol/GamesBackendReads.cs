namespace Glimmerfall.Protocol;

/// <summary>The read that the leaderboards' first screen makes of any backend.</summary>
public static class GamesBackendReads
{
    /// <summary>The top <paramref name="count"/> entries of a leaderboard of all time, with the player's own rank when known.</summary>
    public static Task<LeaderboardPage> GetLeaderboard(this IGamesBackend backend, string board, int count, GamesCredentials? player,
        CancellationToken cancel = default) =>
        backend.GetLeaderboard(board, new LeaderboardQuery(Count: count), player, cancel);
}
