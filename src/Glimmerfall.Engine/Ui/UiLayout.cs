using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Engine.Ui;

/// <summary>
/// The rect-layout rules. A child's anchors are fractions of its parent's rectangle; its size is the span
/// between the anchors plus its size delta; its pivot sits at the anchors' reference point plus its anchored
/// position (the node's local x and y). The node's local scale and half turn act around the pivot and carry
/// over to its children. A node without a <see cref="RectTransform"/> fills its parent.
/// </summary>
internal static class UiLayout
{
    static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>The frame of a node, worked out from its canvas down each time it is asked for.</summary>
    public static UiFrame FrameOf(Node node)
    {
        if (node.Canvas is { } canvas) return CanvasFrame(canvas);
        if (node.Parent == null) return ScreenFrame(node.World.Screen);
        return Child(FrameOf(node.Parent), node);
    }

    public static UiFrame CanvasFrame(Canvas canvas)
    {
        var screen = canvas.World.Screen;
        float scale = canvas.ScaleFactor;
        float w = screen.Width / scale;
        float h = screen.Height / scale;
        return new UiFrame(new Vector2(screen.Width * 0.5f, screen.Height * 0.5f), new Vector2(scale, scale),
            new Rect(-w * 0.5f, -h * 0.5f, w, h), scale);
    }

    /// <summary>Outside any canvas: the whole screen, one unit per pixel.</summary>
    static UiFrame ScreenFrame(Screen screen) =>
        new(new Vector2(screen.Width * 0.5f, screen.Height * 0.5f), Vector2.One,
            new Rect(-screen.Width * 0.5f, -screen.Height * 0.5f, screen.Width, screen.Height), 1f);

    public static UiFrame Child(in UiFrame parent, Node node)
    {
        var rt = node.RectTransform;
        Vector2 anchorMin = rt?.AnchorMin ?? Vector2.Zero;
        Vector2 anchorMax = rt?.AnchorMax ?? Vector2.One;
        Vector2 pivot = rt?.Pivot ?? Half;
        Vector2 sizeDelta = rt?.SizeDelta ?? Vector2.Zero;
        var lp = node.LocalPosition;

        var p = parent.Local;
        var pMin = new Vector2(p.x, p.y);
        var pSize = new Vector2(p.width, p.height);
        var lo = pMin + pSize * anchorMin;
        var hi = pMin + pSize * anchorMax;
        var size = Vector2.Max(Vector2.Zero, hi - lo + sizeDelta);
        var pivotInParent = lo + (hi - lo) * pivot + new Vector2(lp.X, lp.Y);

        var s = node.LocalScale;
        var axis = parent.Axis * new Vector2(s.X, s.Y) * TurnSigns(node.LocalRotation);
        return new UiFrame(parent.ToScreen(pivotInParent), axis,
            new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y), parent.CanvasScale);
    }

    /// <summary>
    /// The flat part of a rotation as signs per axis: a half turn about z flips both. The interface is laid out
    /// upright or turned by half; other angles are taken as the nearer of the two.
    /// </summary>
    static Vector2 TurnSigns(Quaternion q)
    {
        if (q.IsIdentity) return Vector2.One;
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        return new Vector2(x.X < 0f ? -1f : 1f, y.Y < 0f ? -1f : 1f);
    }
}
