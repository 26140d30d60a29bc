namespace Glimmerfall;

/// <summary>The game's difficulty; it indexes the profile's statistics and picks the endless game's tuning.</summary>
public enum Difficult
{
    easy = 0,
    normal = 1,
    hard = 2,
    god = 3,
    devs = 4,
    puzzle = 5,
}
