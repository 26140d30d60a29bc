namespace Glimmerfall.Online.Versus;

/// <summary>What the match's rules read of a board after a frame: its shown score and whether it has topped out.</summary>
public readonly record struct BoardState(int Score, bool GameOver);
