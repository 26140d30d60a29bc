using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;

namespace Glimmerfall.Engine.Ui;

/// <summary>
/// Something the interface draws in its node's rectangle: the base of <see cref="Image"/> and
/// <see cref="TextLabel"/>. Graphics with <see cref="RaycastTarget"/> are what the pointer hits.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>When true the pointer hits this graphic (and its node, for events), visible or not.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The box the graphic's node covers, in screen pixels.</summary>
    public Rect ScreenRect => UiLayout.FrameOf(Node).ScreenRect;

    /// <summary>The tint that a button, toggle or slider lays over its target graphic; kept apart from Color.</summary>
    internal Color TransitionTint { get; set; } = Color.White;

    /// <summary>0 hides the graphic without changing its colour (a toggle's checkmark when off).</summary>
    internal float ShownAlpha { get; set; } = 1f;

    /// <summary>The colour it is drawn with under groups of the given combined alpha.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = Color * TransitionTint;
        return c with { a = c.a * ShownAlpha * groupAlpha };
    }

    /// <summary>The graphic's draw item in its frame; a text goes into <paramref name="store"/> when one is given.</summary>
    internal abstract UiDraw ToDraw(in UiFrame frame, Color color, UiTextStore? store);
}
