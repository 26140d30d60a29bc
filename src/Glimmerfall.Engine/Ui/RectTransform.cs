using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Engine.Ui;

/// <summary>
/// The layout rectangle of an interface node, in canvas units. Anchors are fractions (0..1) of the parent's
/// rectangle: equal anchors pin the node to a point of it, different anchors stretch the node with it. The size
/// is the anchors' span plus <see cref="SizeDelta"/>; the pivot (a fraction of the node's own rectangle) sits at
/// the anchors' reference point plus <see cref="AnchoredPosition"/>. The anchored position is the node's local
/// x and y, so whatever moves the node (a panel, a tween) moves the rectangle. The node's local scale and a half
/// turn of its local rotation act around the pivot. Every rectangle here is worked out from the parents each
/// time it is read. The node's world position is not its place on the screen (anchors are not part of the node
/// transform): read <see cref="ScreenRect"/> for that, and move interface nodes by local position.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>A new interface node under <paramref name="parent"/> with its rectangle: anchors, position and size in canvas units.</summary>
    public static Node Create(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        Vector2? pivot = null)
    {
        var node = parent.World.CreateNode(name, parent);
        node.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        });
        return node;
    }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The pivot's offset from the anchors' reference point, in the parent's units: the node's local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Node.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Node.LocalPosition = new Vector3(value.X, value.Y, Node.LocalPosition.Z);
    }

    /// <summary>The lower left corner's offset from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var shift = value - OffsetMin;
            SizeDelta -= shift;
            AnchoredPosition += shift * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper right corner's offset from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var shift = value - OffsetMax;
            SizeDelta += shift;
            AnchoredPosition += shift * Pivot;
        }
    }

    /// <summary>The nearest canvas at or above this node, or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var n = Node; n != null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { } c)
                    return c;
            return null;
        }
    }

    /// <summary>The rectangle in the node's own units, relative to its pivot (x = −pivot.x × width).</summary>
    public Rect Rect => UiLayout.FrameOf(Node).Local;

    public float Width => Rect.width;

    public float Height => Rect.height;

    /// <summary>The box the node covers, in screen pixels (origin bottom left).</summary>
    public Rect ScreenRect => UiLayout.FrameOf(Node).ScreenRect;

    /// <summary>The box the node covers, in canvas units from the canvas's bottom left.</summary>
    public Rect CanvasRect
    {
        get
        {
            var frame = UiLayout.FrameOf(Node);
            var r = frame.ScreenRect;
            float s = frame.CanvasScale;
            return new Rect(r.x / s, r.y / s, r.width / s, r.height / s);
        }
    }

    /// <summary>True when a screen point (pixels) lies in the box the node covers.</summary>
    public bool Contains(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>
    /// A screen point (pixels) in the node's own units, relative to its pivot and turned with the node; false when
    /// the node has a zero scale.
    /// </summary>
    public bool TryScreenToLocal(Vector2 screen, out Vector2 local) => UiLayout.FrameOf(Node).TryToLocal(screen, out local);
}
