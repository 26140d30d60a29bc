using Glimmerfall.Protocol;

namespace Glimmerfall.Store;

/// <summary>
/// A fast copy of the leaderboards beside the store, which answers pages, ranks and neighbours without counting
/// rows. The store stays the record: every answer of null means "ask the store" (the index is away, or still
/// being rebuilt), and every best the store accepts is handed on with <see cref="KeepAll"/>.
/// </summary>
public interface IRankIndex
{
    /// <summary>True when the index keeps this span of a board (all time, and the current week).</summary>
    bool Covers(BoardPeriod period, DateTimeOffset now);

    /// <summary>
    /// Takes several players' bests as the store has them after a batch of submissions, in one call where it can;
    /// returns the rank of each best, or null for those it cannot give now.
    /// </summary>
    Task<long?[][]> KeepAll(IReadOnlyList<PlayerBests> kept, CancellationToken cancel = default);

    /// <summary>A page from a position, with the number of players on the board.</summary>
    Task<IndexAnswer?> Top(string board, BoardPeriod period, long offset, int count, CancellationToken cancel = default);

    /// <summary>A player's line (null in the answer when the player has no score there).</summary>
    Task<IndexAnswer?> Entry(string board, BoardPeriod period, long playerId, CancellationToken cancel = default);

    /// <summary>A player's line with up to <paramref name="span"/> neighbours on each side.</summary>
    Task<IndexAnswer?> Around(string board, BoardPeriod period, long playerId, int span, CancellationToken cancel = default);
}

/// <summary>A player's bests on a board after a submission, for <see cref="IRankIndex.KeepAll"/>.</summary>
public readonly record struct PlayerBests(string Board, StoredPlayer Player, IReadOnlyList<KeptBest> Bests);

/// <summary>A best as the store keeps it: its span, the score, and when it was reached (Unix milliseconds).</summary>
public readonly record struct KeptBest(BoardPeriod Period, long Score, long AchievedAt);

/// <summary>
/// What the index answered: entries from a position (0 is the top), the asking player's line, and how many
/// players the board has.
/// </summary>
public sealed record IndexAnswer(IReadOnlyList<LeaderboardEntry> Entries, LeaderboardEntry? Player, long Total, long Offset = 0);
