using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Toolkit;

/// <summary>
/// An endless backdrop of two equal tiles side by side (the node's two children): both move every frame along
/// their own x axis, and once the front tile has passed the <see cref="stop"/> marker it is put back behind the
/// other, so the two always touch edge to edge.
/// </summary>
public sealed class Parallax : Component
{
    /// <summary>Scrolling speed along the tiles' own x axis, in units per second; the wrap works for positive values.</summary>
    public float speed;

    /// <summary>Marker: once the front tile's world x is beyond this node's, the tiles wrap.</summary>
    public Node? stop;

    /// <summary>The width of one tile: the back tile's rectangle width, read before the first frame.</summary>
    public float length;

    /// <summary>The back tile.</summary>
    public Node? left;

    /// <summary>The front tile.</summary>
    public Node? right;

    protected override void Start()
    {
        var tiles = Node.Children;
        if (tiles.Count < 2) return;
        left = tiles[1];
        right = tiles[0];
        length = left.GetComponent<RectTransform>()?.Rect.width ?? 0f;
    }

    protected override void Update()
    {
        // Without its two tiles or its marker the backdrop stands still rather than fail.
        if (left == null || right == null || stop == null) return;
        float step = speed * Time.DeltaTime;
        left.Position += left.Right * step;
        right.Position += right.Right * step;
        if (right.Position.X <= stop.Position.X) return;
        var p = right.LocalPosition;
        right.LocalPosition = p with { X = left.LocalPosition.X - length };
        (left, right) = (right, left);
    }
}
