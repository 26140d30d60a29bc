namespace Glimmerfall.ToolkitDemo;

/// <summary>The arena's physics layers.</summary>
public static class Layers
{
    public const int Ground = 0;
    public const int Targets = 1;
    public const int Props = 2;
    public const int Player = 3;

    /// <summary>What the area effects reach: the targets and the props, never the player.</summary>
    public const int Effects = (1 << Targets) | (1 << Props);
}
