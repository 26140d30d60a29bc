namespace Glimmerfall.Platform;

/// <summary>Draws a sprite at its node in world space, multiplied by a tint. Higher orders draw on top.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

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
