using System.Numerics;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Engine.Ui;

/// <summary>
/// Where an interface node lies on the screen: its rectangle in its own units (relative to its pivot), and the
/// mapping from those units to screen pixels, screen = Origin + Axis * local. An axis is negative where the
/// node or a parent is turned or mirrored; both negative is a half turn.
/// </summary>
internal readonly struct UiFrame
{
    public UiFrame(Vector2 origin, Vector2 axis, Rect local, float canvasScale)
    {
        Origin = origin;
        Axis = axis;
        Local = local;
        CanvasScale = canvasScale;
    }

    /// <summary>The screen pixel of the node's pivot.</summary>
    public Vector2 Origin { get; }

    /// <summary>Screen pixels per local unit along x and y, signed.</summary>
    public Vector2 Axis { get; }

    /// <summary>The node's rectangle in its own units, relative to its pivot.</summary>
    public Rect Local { get; }

    /// <summary>The scale factor of the node's canvas (1 without a canvas).</summary>
    public float CanvasScale { get; }

    public bool HalfTurned => Axis.X < 0f && Axis.Y < 0f;

    public Vector2 ToScreen(Vector2 local) => Origin + Axis * local;

    /// <summary>The axis-aligned screen box that a rectangle in local units covers.</summary>
    public Rect ToScreen(Rect local)
    {
        var a = ToScreen(new Vector2(local.x, local.y));
        var b = ToScreen(new Vector2(local.xMax, local.yMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    public Rect ScreenRect => ToScreen(Local);

    /// <summary>A screen point in local units; false when the node is squashed flat (a zero scale).</summary>
    public bool TryToLocal(Vector2 screen, out Vector2 local)
    {
        if (Axis.X == 0f || Axis.Y == 0f)
        {
            local = Vector2.Zero;
            return false;
        }

        local = (screen - Origin) / Axis;
        return true;
    }
}
