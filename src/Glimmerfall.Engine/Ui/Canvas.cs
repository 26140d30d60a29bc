using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Ui;

/// <summary>
/// The root of an interface: a screen-space overlay drawn after the world's sprites. Its layout is made for a
/// reference resolution (1080 x 1920 canvas units) and scaled so that the whole reference rectangle fits the
/// screen; on a wider or taller window the canvas grows in that direction, so anchored elements keep to the
/// screen's edges. The canvas rectangle starts at the screen's bottom left. The node's own position, scale and
/// rotation do not move the canvas; a canvas below another canvas is an overlay of its own.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The size the layout is made for, in canvas units.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    Vector2 referenceResolution = DefaultReferenceResolution;

    /// <summary>Canvases with a higher order draw later, on top, and are hit first.</summary>
    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = new Vector2(AtLeastOne(value.X), AtLeastOne(value.Y));
    }

    /// <summary>Screen pixels per canvas unit: min(screen width / reference width, screen height / reference height).</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = World.Screen;
            return MathF.Min(screen.Width / referenceResolution.X, screen.Height / referenceResolution.Y);
        }
    }

    /// <summary>The canvas rectangle's size in canvas units: the screen size divided by the scale factor.</summary>
    public Vector2 Size
    {
        get
        {
            var screen = World.Screen;
            float scale = ScaleFactor;
            return new Vector2(screen.Width / scale, screen.Height / scale);
        }
    }

    /// <summary>A screen point (pixels) in canvas units, measured from the canvas's bottom left.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreenPoint(Vector2 canvas) => canvas * ScaleFactor;

    static float AtLeastOne(float v) => v >= 1f ? v : 1f;
}
