namespace Glimmerfall.Protocol;

/// <summary>
/// The top of one leaderboard as the service gave it, with the asking player's own line (null when that
/// player has no score there or did not sign in).
/// </summary>
public sealed record LeaderboardPage(GamesStatus Status, string Board, IReadOnlyList<LeaderboardEntry> Entries, LeaderboardEntry? Player)
{
    public static LeaderboardPage Failed(GamesStatus status, string board) => new(status, board, Array.Empty<LeaderboardEntry>(), null);
}
