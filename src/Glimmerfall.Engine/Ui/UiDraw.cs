using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;

namespace Glimmerfall.Engine.Ui;

public enum UiDrawKind { Image, Text }

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One element of the interface to draw, already laid out: its rectangle in screen pixels (origin bottom left),
/// its picture or text, and its colour with the alpha of its groups applied. An image stretches its sprite (the
/// sprite's rectangle of its texture) over the rectangle, or fills the rectangle with the colour when there is
/// no sprite. A text is <see cref="Lines"/> stacked from the top of a block as high as their measured heights,
/// the block and each line placed in the rectangle by the alignment, at <see cref="FontSize"/> pixels. A text
/// collected into a draw list keeps its characters in that list (read them with <see cref="LineCount"/> and
/// <see cref="Line"/>, which make no strings); its <see cref="Text"/> and <see cref="Lines"/> can be read until
/// the list has collected two more frames.
/// </summary>
public readonly record struct UiDraw(
    UiDrawKind Kind,
    Rect Rect,
    Sprite? Sprite,
    Color Color,
    string? Text,
    float FontSize,
    TextAlignment Alignment,
    bool Wrap)
{
    readonly string? text = Text;
    readonly IReadOnlyList<string>? lines;

    /// <summary>The text as shown (tags removed); null for an image.</summary>
    public string? Text
    {
        get => Store != null ? Store.TextOf(Entry, Generation) : text;
        init => text = value;
    }

    /// <summary>
    /// Degrees, 0 or 180: the content is drawn turned by this much around the centre of <see cref="Rect"/>,
    /// which is already the box it covers on the screen.
    /// </summary>
    public float Rotation { get; init; }

    /// <summary>
    /// For a text, its lines as the interface wrapped them (tags removed, breaks already made), so that drawing,
    /// preferred heights and link hits agree; null for an image.
    /// </summary>
    public IReadOnlyList<string>? Lines
    {
        get => Store != null ? Store.LinesOf(Entry, Generation) : lines;
        init => lines = value;
    }

    /// <summary>How many lines the text has: its <see cref="Lines"/>, or its line feeds' lines when it has none.</summary>
    public int LineCount
    {
        get
        {
            if (Store != null) return Store.LineCount(Entry, Generation);
            if (lines != null) return lines.Count;
            return text == null ? 0 : text.AsSpan().Count('\n') + 1;
        }
    }

    /// <summary>One line of the text, without making a string of it.</summary>
    public ReadOnlySpan<char> Line(int index)
    {
        if (Store != null) return Store.Line(Entry, Generation, index);
        if (lines != null) return lines[index];
        var rest = (text ?? "").AsSpan();
        for (int i = 0; ; i++)
        {
            int end = rest.IndexOf('\n');
            // A line ended by a carriage return and a line feed ends before both.
            if (i == index) return end < 0 ? rest : end > 0 && rest[end - 1] == '\r' ? rest[..(end - 1)] : rest[..end];
            if (end < 0) throw new ArgumentOutOfRangeException(nameof(index));
            rest = rest[(end + 1)..];
        }
    }

    /// <summary>The draw list's store that holds the text, with the item's place in it and the frame it was collected in.</summary>
    internal UiTextStore? Store { get; init; }

    internal int Entry { get; init; }

    internal int Generation { get; init; }
}
