using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Graphics;

/// <summary>
/// Draws a sprite at its node in world space, multiplied by a tint. Higher orders draw on top. Given
/// <see cref="Instances"/>, it draws those instead, each under the node's transform and multiplied by the tint.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    SpriteInstances? instances;

    public SpriteInstances? Instances
    {
        get => instances;
        set
        {
            if (value == instances) return;
            instances = value;
            // Draw lists keep apart the renderers that draw many, to make room for them.
            if (Node != null) Node.World.ShapeChanged();
        }
    }

    Color color = Color.White;

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            ColorVersion++;
        }
    }

    /// <summary>Counts the times <see cref="Color"/> was set: one that watches a tint it gave compares this rather than the colour.</summary>
    public int ColorVersion { get; private set; }

    int sortingOrder;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (value == sortingOrder) return;
            sortingOrder = value;
            Node?.World.SortChanged();
        }
    }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }
}
