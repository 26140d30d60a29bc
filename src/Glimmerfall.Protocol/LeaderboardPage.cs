namespace Glimmerfall.Protocol;

/// <summary>
/// A part of one leaderboard as the service gave it: the entries from <see cref="Offset"/> (0 is the top), with
/// the asking player's own line (null when that player has no score there or did not sign in).
/// </summary>
public sealed record LeaderboardPage(GamesStatus Status, string Board, IReadOnlyList<LeaderboardEntry> Entries, LeaderboardEntry? Player)
{
    public static LeaderboardPage Failed(GamesStatus status, string board) => new(status, board, Array.Empty<LeaderboardEntry>(), null);

    /// <summary>All time, or one week.</summary>
    public LeaderboardPeriod Period { get; init; }

    /// <summary>The Monday (UTC) that starts the week of a weekly page, as "yyyy-MM-dd"; empty for all time.</summary>
    public string Week { get; init; } = "";

    /// <summary>The position of the first entry; 0 is the top.</summary>
    public long Offset { get; init; }

    /// <summary>How many players the leaderboard has.</summary>
    public long Total { get; init; }
}
