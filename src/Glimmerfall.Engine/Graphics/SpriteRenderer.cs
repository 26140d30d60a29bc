using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Graphics;

/// <summary>Draws a sprite at its node in world space, multiplied by a tint. Higher orders draw on top.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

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
