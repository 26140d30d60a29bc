using System.Globalization;
using System.Numerics;
using System.Text;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Engine.Text;

/// <summary>
/// A text in its rectangle: a font size in canvas units, a colour, an alignment, and wrapping on word boundaries
/// to the rectangle's width. The text may carry links written <c>&lt;link="id"&gt;shown text&lt;/link&gt;</c>; the
/// tags are not shown, and <see cref="FindLink"/> tells which link lies under a screen point. Text is measured
/// through the world's <see cref="ITextMeasurer"/> at the size it is drawn in pixels, and each line is one
/// measured line high.
/// </summary>
public sealed class TextLabel : Graphic
{
    const string LinkOpen = "<link=";
    const string LinkClose = "</link>";

    // Lines fitting exactly would otherwise break on rounding of the measured widths.
    const float FitTolerance = 1e-3f;

    readonly List<Link> links = new();
    float fontSize = 36f;

    // The text as written lives in a string, or, when it came as characters (a score written each frame), in a
    // buffer of the label's own; a string is only made of those when somebody asks for one.
    string? text = "";
    // Room for a score, a clock or a counter, so that the first characters need no buffer of their own.
    char[] chars = new char[16];
    int length;

    // The text as shown, when link tags had to be taken out; otherwise it is the text as written.
    string? stripped;
    int version;

    // The last layout, kept while the text, its pixel size, the pixel width and the wrap flag are the same. Lines
    // are ranges of the shown text, in an array that is kept and only grows.
    Line[] lines = new Line[1];
    int lineCount;
    string[]? lineTexts;
    float layoutHeight;
    int layoutVersion = -1;
    float layoutFont = float.NaN;
    float layoutWidth = float.NaN;
    bool layoutWrap;

    /// <summary>The text as written, link tags included.</summary>
    public string Text
    {
        get => text ??= new string(chars, 0, length);
        set
        {
            value ??= "";
            if (Written.SequenceEqual(value))
            {
                text ??= value;
                return;
            }

            text = value;
            length = 0;
            var shown = StripLinks(value, links);
            stripped = ReferenceEquals(shown, value) ? null : shown;
            version++;
        }
    }

    /// <summary>
    /// Sets the text from characters without making a string of them, for a text that changes often (a score,
    /// a clock). The same as setting <see cref="Text"/> to those characters.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Written.SequenceEqual(value)) return;
        if (value.IndexOf('<') >= 0)
        {
            // Links need the written string to take their tags out of.
            Text = value.ToString();
            return;
        }

        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, chars.Length * 2)];
        value.CopyTo(chars);
        length = value.Length;
        text = null;
        stripped = null;
        links.Clear();
        version++;
    }

    /// <summary>The text as shown: the link tags removed.</summary>
    public string DisplayText => stripped ?? Text;

    ReadOnlySpan<char> Written => text != null ? text.AsSpan() : chars.AsSpan(0, length);

    ReadOnlySpan<char> Shown => stripped != null ? stripped.AsSpan() : Written;

    /// <summary>Font size in canvas units (the line height of the fixed test metrics).</summary>
    public float FontSize
    {
        get => fontSize;
        set => fontSize = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Breaks lines at spaces to fit the rectangle's width, and a word too long for a line between characters; explicit line breaks always break.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>The lines as laid out in the current rectangle.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            Layout(UiLayout.FrameOf(Node));
            return LineTexts();
        }
    }

    /// <summary>The lines of the current layout as strings, made when first asked for.</summary>
    string[] LineTexts()
    {
        if (lineTexts != null) return lineTexts;
        var made = new string[lineCount];
        for (int i = 0; i < lineCount; i++)
        {
            var line = lines[i];
            // A line that is the whole shown text needs no copy of it.
            made[i] = line.Start == 0 && line.Length == Shown.Length ? DisplayText : Shown.Slice(line.Start, line.Length).ToString();
        }

        return lineTexts = made;
    }

    /// <summary>The height the text needs at the rectangle's current width, in the label's own (canvas) units; 0 for no text.</summary>
    public float PreferredHeight
    {
        get
        {
            var frame = UiLayout.FrameOf(Node);
            Layout(frame);
            return layoutHeight / FontScale(frame);
        }
    }

    /// <summary>The id of the link drawn under a screen point (pixels), or null where there is none.</summary>
    public string? FindLink(Vector2 screenPoint)
    {
        if (links.Count == 0) return null;
        var frame = UiLayout.FrameOf(Node);
        if (!frame.TryToLocal(screenPoint, out var local)) return null;
        Layout(frame);

        // Work upright, in pixels from the rectangle's lower left, as the text is drawn before any turn.
        var box = frame.Local;
        float sx = MathF.Abs(frame.Axis.X), sy = MathF.Abs(frame.Axis.Y);
        float boxW = box.width * sx, boxH = box.height * sy;
        float u = (local.X - box.x) * sx;
        float v = (local.Y - box.y) * sy;

        var (fx, fy) = Alignment.Fractions();
        float top = boxH - (boxH - layoutHeight) * fy;

        var measurer = World.Text;
        float font = fontSize * FontScale(frame);
        for (int i = 0; i < lineCount; i++)
        {
            var line = lines[i];
            float bottom = top - line.Height;
            if (v >= bottom && v <= top)
            {
                float x0 = (boxW - line.Width) * fx;
                return LinkInLine(line, u - x0, font, measurer);
            }

            top = bottom;
        }

        return null;
    }

    string? LinkInLine(Line line, float x, float font, ITextMeasurer measurer)
    {
        int lineEnd = line.Start + line.Length;
        foreach (var link in links)
        {
            int a = Math.Max(link.Start, line.Start);
            int b = Math.Min(link.Start + link.Length, lineEnd);
            if (a >= b) continue;
            var shown = Shown;
            float left = measurer.Measure(shown.Slice(line.Start, a - line.Start), font).X;
            float right = measurer.Measure(shown.Slice(line.Start, b - line.Start), font).X;
            if (x >= left && x <= right) return link.Id;
        }

        return null;
    }

    /// <summary>The label's draw item; with a store, its text and lines are copied there rather than made into strings.</summary>
    internal override UiDraw ToDraw(in UiFrame frame, Color color, UiTextStore? store)
    {
        Layout(frame);
        var draw = new UiDraw(UiDrawKind.Text, frame.ScreenRect, null, color, null, fontSize * FontScale(frame), Alignment, Wrap)
        {
            Rotation = frame.HalfTurned ? 180f : 0f,
        };
        if (store != null) return store.Add(draw, stripped ?? text, Shown, lines.AsSpan(0, lineCount));
        return draw with { Text = DisplayText, Lines = LineTexts() };
    }

    static float FontScale(in UiFrame frame)
    {
        float s = MathF.Abs(frame.Axis.Y);
        return s > 0f ? s : frame.CanvasScale;
    }

    static float WidthScale(in UiFrame frame)
    {
        float s = MathF.Abs(frame.Axis.X);
        return s > 0f ? s : frame.CanvasScale;
    }

    void Layout(in UiFrame frame)
    {
        float font = fontSize * FontScale(frame);
        float width = frame.Local.width * WidthScale(frame);
        if (version == layoutVersion && font == layoutFont && width == layoutWidth && Wrap == layoutWrap) return;

        var measurer = World.Text;
        var shown = Shown;
        lineCount = 0;
        lineTexts = null;
        if (shown.Length > 0)
        {
            int start = 0;
            while (true)
            {
                int end = shown[start..].IndexOf('\n');
                end = end < 0 ? shown.Length : start + end;
                if (Wrap) WrapParagraph(start, end, font, width, measurer);
                else AddLine(start, end, font, measurer);
                if (end == shown.Length) break;
                start = end + 1;
            }
        }

        layoutHeight = 0f;
        for (int i = 0; i < lineCount; i++) layoutHeight += lines[i].Height;
        layoutVersion = version;
        layoutFont = font;
        layoutWidth = width;
        layoutWrap = Wrap;
    }

    /// <summary>
    /// Greedy word wrap of the shown text's [start, end): a break eats the one space it falls on, and a word
    /// wider than the whole line is broken between characters. With no width to fit, the paragraph stays one line.
    /// </summary>
    void WrapParagraph(int start, int end, float font, float width, ITextMeasurer measurer)
    {
        if (!(width > 0f))
        {
            AddLine(start, end, font, measurer);
            return;
        }

        int lineStart = start, lineEnd = start;
        bool hasWord = false;
        int wordStart = start;
        while (true)
        {
            int wordEnd = Shown.Slice(wordStart, end - wordStart).IndexOf(' ');
            wordEnd = wordEnd < 0 ? end : wordStart + wordEnd;
            if (Fits(lineStart, wordEnd))
            {
                lineEnd = wordEnd;
            }
            else
            {
                if (hasWord) AddLine(lineStart, lineEnd, font, measurer);
                lineStart = wordStart;
                if (!Fits(wordStart, wordEnd))
                {
                    int element = wordStart;
                    while (element < wordEnd)
                    {
                        int next = element + StringInfo.GetNextTextElementLength(Shown.Slice(element, wordEnd - element));
                        if (element > lineStart && !Fits(lineStart, next))
                        {
                            AddLine(lineStart, element, font, measurer);
                            lineStart = element;
                        }

                        element = next;
                    }
                }

                lineEnd = wordEnd;
            }

            hasWord = true;
            if (wordEnd >= end) break;
            wordStart = wordEnd + 1;
        }

        AddLine(lineStart, lineEnd, font, measurer);

        bool Fits(int from, int to) => measurer.Measure(Shown[from..to], font).X <= width + FitTolerance;
    }

    void AddLine(int start, int end, float font, ITextMeasurer measurer)
    {
        var size = measurer.Measure(Shown[start..end], font);
        if (lineCount == lines.Length) Array.Resize(ref lines, lineCount * 2);
        lines[lineCount++] = new Line(start, end - start, size.X, size.Y);
    }

    /// <summary>
    /// Removes the link tags and notes where each link's shown text lies. A link left open runs to the end; a
    /// new link closes the one before; a stray closing tag is dropped; any other markup is shown as written.
    /// </summary>
    static string StripLinks(string raw, List<Link> into)
    {
        into.Clear();
        if (raw.IndexOf('<') < 0) return raw;

        var sb = new StringBuilder(raw.Length);
        string? openId = null;
        int openStart = 0;
        int i = 0;
        while (i < raw.Length)
        {
            if (raw[i] == '<')
            {
                if (raw.AsSpan(i).StartsWith(LinkOpen, StringComparison.OrdinalIgnoreCase))
                {
                    int close = raw.IndexOf('>', i + LinkOpen.Length);
                    if (close >= 0)
                    {
                        if (openId != null) AddLink(into, openId, openStart, sb.Length);
                        openId = Unquote(raw.AsSpan(i + LinkOpen.Length, close - i - LinkOpen.Length));
                        openStart = sb.Length;
                        i = close + 1;
                        continue;
                    }
                }
                else if (raw.AsSpan(i).StartsWith(LinkClose, StringComparison.OrdinalIgnoreCase))
                {
                    if (openId != null) AddLink(into, openId, openStart, sb.Length);
                    openId = null;
                    i += LinkClose.Length;
                    continue;
                }
            }

            sb.Append(raw[i]);
            i++;
        }

        if (openId != null) AddLink(into, openId, openStart, sb.Length);
        return sb.ToString();
    }

    static void AddLink(List<Link> into, string id, int start, int end)
    {
        if (end > start) into.Add(new Link(id, start, end - start));
    }

    static string Unquote(ReadOnlySpan<char> value)
    {
        value = value.Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return value.ToString();
    }

    readonly record struct Link(string Id, int Start, int Length);

    /// <summary>A laid-out line: a range of the shown text and its measured size in pixels.</summary>
    internal readonly record struct Line(int Start, int Length, float Width, float Height);
}
