using System.Numerics;
using Glimmerfall.Engine.Text;

namespace Glimmerfall.Desktop;

/// <summary>
/// Text metrics of the font the desktop draws with: the width is that of the longest line, the height one font
/// size per line, exactly as the interface's text is laid out and drawn.
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    readonly FontFace font;

    internal RaylibTextMeasurer(FontFace font) => this.font = font;

    /// <param name="text">The text; line feeds start new lines.</param>
    /// <param name="fontSize">Font size in pixels, which is also the height of a line.</param>
    public Vector2 Measure(string text, float fontSize) => Measure((text ?? "").AsSpan(), fontSize);

    /// <inheritdoc cref="Measure(string, float)"/>
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (fontSize <= 0f || !float.IsFinite(fontSize)) return Vector2.Zero;
        if (text.IsEmpty) return new Vector2(0f, fontSize);
        float width = 0f;
        int lines = 0;
        while (true)
        {
            int end = text.IndexOf('\n');
            width = MathF.Max(width, font.LineWidth(end < 0 ? text : text[..end], fontSize));
            lines++;
            if (end < 0) break;
            text = text[(end + 1)..];
        }

        return new Vector2(width, lines * fontSize);
    }
}
