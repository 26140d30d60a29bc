namespace Glimmerfall.Protocol;

/// <summary>
/// Where the games service really lives: the game's own service over HTTP, or the embedded store that keeps this
/// machine's leaderboards. Calls run off the frame loop and end in a status, never in an exception.
/// </summary>
public interface IGamesBackend
{
    /// <summary>A short description for the log: the service's address, or the local store's file.</summary>
    string Describe { get; }

    /// <summary>Signs a player in by name: a new player id and token.</summary>
    Task<SignInReply> SignIn(string name, CancellationToken cancel = default);

    /// <summary>Submits a score; the service keeps the player's best per leaderboard.</summary>
    Task<ScoreReply> SubmitScore(GamesCredentials player, string board, long score, CancellationToken cancel = default);

    /// <summary>
    /// A part of a leaderboard, all time or weekly: a page from a position, or the player's neighbourhood; with the
    /// player's own line when known.
    /// </summary>
    Task<LeaderboardPage> GetLeaderboard(string board, LeaderboardQuery query, GamesCredentials? player, CancellationToken cancel = default);
}
