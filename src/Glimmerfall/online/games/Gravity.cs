namespace Glimmerfall.Online.Games;

/// <summary>Where the games service's pop-ups appear on the screen.</summary>
public enum Gravity
{
    TOP = 48,
    BOTTOM = 80,
    CENTER = 17,
}
