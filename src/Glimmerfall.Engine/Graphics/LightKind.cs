namespace Glimmerfall.Engine.Graphics;

public enum LightKind
{
    /// <summary>Light from far away along the node's forward direction, like the sun.</summary>
    Directional,

    /// <summary>Light from the node's position, fading to nothing at its range.</summary>
    Point,
}
