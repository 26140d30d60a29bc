using Glimmerfall.Protocol;

namespace Glimmerfall.Store;

/// <summary>
/// Where players, their best scores and the form reports are kept. One interface for every database; each call
/// opens its own connection, so one store serves many requests at once.
/// </summary>
public interface IGameStore : IDisposable
{
    /// <summary>Which database this is, for logs and benchmark tables ("sqlite", "postgresql").</summary>
    string Kind { get; }

    /// <summary>Creates the tables, or brings an older schema up to date. Safe to run from several instances at once.</summary>
    Task Migrate(CancellationToken cancel = default);

    /// <summary>The schema's version after <see cref="Migrate"/>.</summary>
    Task<int> SchemaVersion(CancellationToken cancel = default);

    /// <summary>Adds a player under a name; the token is known only by its hash.</summary>
    Task<long> AddPlayer(string name, byte[] tokenHash, DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>The player whose token has this hash, or null.</summary>
    Task<StoredPlayer?> FindPlayer(byte[] tokenHash, CancellationToken cancel = default);

    /// <summary>Keeps the score when it beats the player's best on that board; returns the best after it.</summary>
    Task<long> SubmitScore(long playerId, string board, long score, DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>The best scores of a board, highest first (earlier first among equals), with their ranks.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> Top(string board, int count, CancellationToken cancel = default);

    /// <summary>A player's own line on a board, or null when the player has no score there.</summary>
    Task<LeaderboardEntry?> PlayerEntry(string board, long playerId, CancellationToken cancel = default);

    /// <summary>Keeps a form report: its fields in the order they came.</summary>
    Task<long> AddReport(IReadOnlyList<KeyValuePair<string, string>> fields, DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>The reports after a given id, oldest first.</summary>
    Task<IReadOnlyList<StoredReport>> Reports(long afterId, int count, CancellationToken cancel = default);
}
