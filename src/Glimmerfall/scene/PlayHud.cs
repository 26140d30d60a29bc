using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Scene;

/// <summary>
/// The endless play screen's labels in either of two layouts: across the top bar, in a tall window; or, in a wide
/// one, where the well takes the window's whole height, beside it and large: the score at its left under its
/// caption, the time at its right with the pause button below. The bar's own labels are moved, not copied, so
/// the game writes the same ones either way.
/// </summary>
public sealed class PlayHud
{
    /// <summary>From this aspect (width over height) on, the labels stand beside the well.</summary>
    public const float WideAspect = 4f / 3f;

    /// <summary>Canvas units kept clear between the well and a side's labels, and from the window's edge.</summary>
    const float Margin = 60f;

    readonly Placed score;
    readonly Placed time;
    readonly Placed pause;
    readonly TextLabel pauseCaption;
    readonly float pauseFont;
    readonly Image barPanel;
    readonly Color barColour;
    readonly TextLabel scoreCaption;
    readonly TextLabel timeCaption;

    public PlayHud(UiFactory ui, Node bar, TextLabel score, TextLabel time, Button pause)
    {
        this.score = new Placed(score.Node, score);
        this.time = new Placed(time.Node, time);
        this.pause = new Placed(pause.Node, null);
        pauseCaption = pause.Node.GetComponentInChildren<TextLabel>(true)!;
        pauseFont = pauseCaption.FontSize;
        barPanel = bar.GetComponent<Image>()!;
        barColour = barPanel.Color;
        var under = new Vector2(0.5f, 0f);
        scoreCaption = ui.Label(bar, "Score Caption", "Score", 60f, under, Vector2.Zero, new Vector2(600f, 90f), color: UiFactory.Dim);
        timeCaption = ui.Label(bar, "Time Caption", "Time", 60f, under, Vector2.Zero, new Vector2(600f, 90f), color: UiFactory.Dim);
        scoreCaption.Node.SetActive(false);
        timeCaption.Node.SetActive(false);
    }

    public bool Wide { get; private set; }

    /// <summary>
    /// Lays the labels out. <paramref name="wellHalf"/> is half the well's width and <paramref name="canvasSize"/>
    /// the canvas's size, both in canvas units; the bar spans the canvas's width at its top.
    /// </summary>
    public void Apply(bool wide, float wellHalf, Vector2 canvasSize)
    {
        Wide = wide;
        scoreCaption.Node.SetActive(wide);
        timeCaption.Node.SetActive(wide);
        barPanel.Color = wide ? barColour with { a = 0f } : barColour;
        if (!wide)
        {
            score.Restore();
            time.Restore();
            pause.Restore();
            pauseCaption.FontSize = pauseFont;
            return;
        }

        // Each side's room, from the well to the window's edge; the labels stand in its middle, a third of the
        // way down from the top, and take as large a font as seven digits fit.
        float room = canvasSize.X * 0.5f - wellHalf - 2f * Margin;
        float side = wellHalf + Margin + room * 0.5f;
        float font = Math.Clamp(room / 4.6f, 90f, 190f);
        float down = -canvasSize.Y * 0.3f;
        scoreCaption.Node.LocalPosition = new Vector3(-side, down + font * 0.95f, 0f);
        score.Put(new Vector3(-side, down, 0f), new Vector2(room, font * 1.4f), font, TextAlignment.MiddleCenter);
        timeCaption.Node.LocalPosition = new Vector3(side, down + font * 0.95f, 0f);
        time.Put(new Vector3(side, down, 0f), new Vector2(room, font * 1.4f), font * 0.85f, TextAlignment.MiddleCenter);
        pause.Put(new Vector3(side, down - font * 2.1f, 0f), new Vector2(font * 1.8f, font * 1.5f), 0f, TextAlignment.MiddleCenter);
        pauseCaption.FontSize = font * 0.7f;
    }

    /// <summary>A node of the bar, with the place it was built at, to go back to.</summary>
    sealed class Placed
    {
        readonly Node node;
        readonly RectTransform rect;
        readonly TextLabel? label;
        readonly Vector2 anchorMin, anchorMax, size;
        readonly Vector3 position;
        readonly float font;
        readonly TextAlignment alignment;

        public Placed(Node node, TextLabel? label)
        {
            this.node = node;
            this.label = label;
            rect = node.GetComponent<RectTransform>()!;
            anchorMin = rect.AnchorMin;
            anchorMax = rect.AnchorMax;
            size = rect.SizeDelta;
            position = node.LocalPosition;
            font = label?.FontSize ?? 0f;
            alignment = label?.Alignment ?? TextAlignment.MiddleCenter;
        }

        /// <summary>Stands the node at a point under the bar's middle, at a size, its text at a font size (0 keeps it).</summary>
        public void Put(Vector3 at, Vector2 newSize, float newFont, TextAlignment newAlignment)
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
            rect.SizeDelta = newSize;
            node.LocalPosition = at;
            if (label == null) return;
            if (newFont > 0f) label.FontSize = newFont;
            label.Alignment = newAlignment;
        }

        public void Restore()
        {
            rect.AnchorMin = anchorMin;
            rect.AnchorMax = anchorMax;
            rect.SizeDelta = size;
            node.LocalPosition = position;
            if (label == null) return;
            label.FontSize = font;
            label.Alignment = alignment;
        }
    }
}
