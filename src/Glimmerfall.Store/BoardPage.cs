using Glimmerfall.Protocol;

namespace Glimmerfall.Store;

/// <summary>
/// A part of one span of a board: entries from a position (0 is the top), the asking player's line when known,
/// and how many players the board has.
/// </summary>
public sealed record BoardPage(GamesStatus Status, string Board, BoardPeriod Period, long Offset, long Total,
    IReadOnlyList<LeaderboardEntry> Entries, LeaderboardEntry? Player)
{
    public static BoardPage Failed(GamesStatus status, string board, BoardPeriod period) =>
        new(status, board, period, 0, 0, Array.Empty<LeaderboardEntry>(), null);

    public LeaderboardPage ToLeaderboardPage() => new(Status, Board, Entries, Player)
    {
        Period = Period.IsWeekly ? LeaderboardPeriod.Week : LeaderboardPeriod.AllTime,
        Week = Period.IsWeekly ? Period.Name : "",
        Offset = Offset,
        Total = Total,
    };
}
