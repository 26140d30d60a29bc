namespace Glimmerfall.Puzzle;

/// <summary>Builds a fresh copy of one catalogue level.</summary>
public delegate Level LevelLoaderPtr();
