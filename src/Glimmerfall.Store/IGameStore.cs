using Glimmerfall.Protocol;

namespace Glimmerfall.Store;

/// <summary>
/// Where players, their best scores (all time, and week by week) and the form reports are kept. One interface
/// for every database; each call takes a pooled connection, so one store serves many requests at once. Order on
/// a leaderboard: the higher score first, then the earlier one, then the lower player id; equal scores share
/// the rank of the first of them.
/// </summary>
public interface IGameStore : IDisposable
{
    /// <summary>Which database this is, for logs and benchmark tables ("sqlite", "postgresql").</summary>
    string Kind { get; }

    /// <summary>Creates the tables, or brings an older schema up to date. Safe to run from several instances at once.</summary>
    Task Migrate(CancellationToken cancel = default);

    /// <summary>The schema's version after <see cref="Migrate"/>.</summary>
    Task<int> SchemaVersion(CancellationToken cancel = default);

    /// <summary>Answers when the database can be reached; throws when it cannot.</summary>
    Task Ping(CancellationToken cancel = default);

    /// <summary>Adds a player under a name; the token is known only by its hash.</summary>
    Task<long> AddPlayer(string name, byte[] tokenHash, DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>The player whose token has this hash, or null.</summary>
    Task<StoredPlayer?> FindPlayer(byte[] tokenHash, CancellationToken cancel = default);

    /// <summary>
    /// Keeps the score where it beats the player's best on that board, all time and in the week of
    /// <paramref name="now"/>; returns the bests after it, with their ranks when <paramref name="withRanks"/>.
    /// </summary>
    Task<SubmitOutcome> SubmitScore(long playerId, string board, long score, DateTimeOffset now, bool withRanks, CancellationToken cancel = default);

    /// <summary>
    /// Several submissions, each kept as <see cref="SubmitScore"/> keeps one; the outcomes in their order. In one
    /// round trip and one commit where the database allows it.
    /// </summary>
    Task<IReadOnlyList<SubmitOutcome>> SubmitScores(IReadOnlyList<ScoreSubmission> submissions, CancellationToken cancel = default);

    /// <summary>A page of a board: <paramref name="count"/> entries from position <paramref name="offset"/> (0 is the top), with their ranks.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> Top(string board, BoardPeriod period, long offset, int count, CancellationToken cancel = default);

    /// <summary>A player's own line on a board, or null when the player has no score there.</summary>
    Task<LeaderboardEntry?> PlayerEntry(string board, BoardPeriod period, long playerId, CancellationToken cancel = default);

    /// <summary>
    /// The player's line with up to <paramref name="span"/> entries above and below it, and the position of the
    /// first of them; empty, with a null line, when the player has no score there.
    /// </summary>
    Task<(IReadOnlyList<LeaderboardEntry> Entries, LeaderboardEntry? Player, long Offset)> Around(string board, BoardPeriod period, long playerId, int span, CancellationToken cancel = default);

    /// <summary>How many players have a score on the board.</summary>
    Task<long> Count(string board, BoardPeriod period, CancellationToken cancel = default);

    /// <summary>The bests of a board in player order after a player id, for rebuilding a rank index a batch at a time.</summary>
    Task<IReadOnlyList<IndexedScore>> ScoresAfter(string board, BoardPeriod period, long afterPlayerId, int count, CancellationToken cancel = default);

    /// <summary>Keeps a form report: its fields in the order they came.</summary>
    Task<long> AddReport(IReadOnlyList<KeyValuePair<string, string>> fields, DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>A player's versus rating; <see cref="Elo.Start"/> before their first counted match.</summary>
    Task<int> Rating(long playerId, CancellationToken cancel = default);

    /// <summary>
    /// Keeps a finished online match and, when it counted, moves both players' ratings and their lines on the
    /// <see cref="Protocol.LeaderboardIds.Versus"/> ladder, all in one transaction. A match kept before (the same
    /// id) is not counted twice: its ratings come back as they were.
    /// </summary>
    Task<VersusRatings> RecordMatch(VersusRecord match, CancellationToken cancel = default);

    /// <summary>The reports after a given id, oldest first.</summary>
    Task<IReadOnlyList<StoredReport>> Reports(long afterId, int count, CancellationToken cancel = default);
}
