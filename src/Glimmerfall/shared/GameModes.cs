namespace Glimmerfall;

/// <summary>
/// The game manager's mode numbers: 0 the tutorial, 1 to 4 the endless game at that <see cref="Difficult"/>,
/// 5 the puzzle game, 6 and above the versus game.
/// </summary>
public static class GameModes
{
    public const int Tutorial = 0;
    public const int Puzzle = 5;
    public const int Versus = 6;

    public static bool IsVersus(int mode) => mode >= Versus;
}
