namespace Glimmerfall.Modes;

/// <summary>The endless game as the game manager's default game.</summary>
public class MainGame : Game
{
}
