namespace Glimmerfall.Online.Games;

/// <summary>The game's leaderboard screen, which the games service opens over the game.</summary>
public interface ILeaderboardView
{
    /// <summary>Opens the screen; it reads the leaderboards through <paramref name="connection"/>.</summary>
    void Show(GamesConnection connection);
}
