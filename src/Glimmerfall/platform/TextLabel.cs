using System.Globalization;
using System.Numerics;
using System.Text;

namespace Glimmerfall.Platform;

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
    string text = "";
    string displayText = "";
    float fontSize = 36f;

    // The last layout, kept while the text, its pixel size, the pixel width and the wrap flag are the same.
    Line[] lines = [];
    string[] lineTexts = [];
    float layoutHeight;
    string? layoutText;
    float layoutFont = float.NaN;
    float layoutWidth = float.NaN;
    bool layoutWrap;

    /// <summary>The text as written, link tags included.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            displayText = StripLinks(value, links);
        }
    }

    /// <summary>The text as shown: the link tags removed.</summary>
    public string DisplayText => displayText;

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
            return lineTexts;
        }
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
        for (int i = 0; i < lines.Length; i++)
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
            float left = measurer.Measure(displayText.Substring(line.Start, a - line.Start), font).X;
            float right = measurer.Measure(displayText.Substring(line.Start, b - line.Start), font).X;
            if (x >= left && x <= right) return link.Id;
        }

        return null;
    }

    internal override UiDraw ToDraw(in UiFrame frame, Color color)
    {
        Layout(frame);
        return new UiDraw(UiDrawKind.Text, frame.ScreenRect, null, color, displayText, fontSize * FontScale(frame), Alignment, Wrap)
        {
            Rotation = frame.HalfTurned ? 180f : 0f,
            Lines = lineTexts,
        };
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
        if (ReferenceEquals(layoutText, displayText) && font == layoutFont && width == layoutWidth && Wrap == layoutWrap) return;

        var measurer = World.Text;
        var built = new List<Line>();
        if (displayText.Length > 0)
        {
            int start = 0;
            while (true)
            {
                int end = displayText.IndexOf('\n', start);
                if (end < 0) end = displayText.Length;
                if (Wrap) WrapParagraph(start, end, font, width, measurer, built);
                else built.Add(MakeLine(start, end, font, measurer));
                if (end == displayText.Length) break;
                start = end + 1;
            }
        }

        lines = built.ToArray();
        lineTexts = new string[lines.Length];
        layoutHeight = 0f;
        for (int i = 0; i < lines.Length; i++)
        {
            lineTexts[i] = lines[i].Text;
            layoutHeight += lines[i].Height;
        }

        layoutText = displayText;
        layoutFont = font;
        layoutWidth = width;
        layoutWrap = Wrap;
    }

    /// <summary>
    /// Greedy word wrap of displayText[start, end): a break eats the one space it falls on, and a word wider
    /// than the whole line is broken between characters. With no width to fit, the paragraph stays one line.
    /// </summary>
    void WrapParagraph(int start, int end, float font, float width, ITextMeasurer measurer, List<Line> into)
    {
        if (!(width > 0f))
        {
            into.Add(MakeLine(start, end, font, measurer));
            return;
        }

        int lineStart = start, lineEnd = start;
        bool hasWord = false;
        int wordStart = start;
        while (true)
        {
            int wordEnd = displayText.IndexOf(' ', wordStart, end - wordStart);
            if (wordEnd < 0) wordEnd = end;
            if (Fits(lineStart, wordEnd))
            {
                lineEnd = wordEnd;
            }
            else
            {
                if (hasWord) into.Add(MakeLine(lineStart, lineEnd, font, measurer));
                lineStart = wordStart;
                if (!Fits(wordStart, wordEnd))
                {
                    int element = wordStart;
                    while (element < wordEnd)
                    {
                        int next = element + StringInfo.GetNextTextElementLength(displayText.AsSpan(element, wordEnd - element));
                        if (element > lineStart && !Fits(lineStart, next))
                        {
                            into.Add(MakeLine(lineStart, element, font, measurer));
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

        into.Add(MakeLine(lineStart, lineEnd, font, measurer));

        bool Fits(int from, int to) => measurer.Measure(displayText[from..to], font).X <= width + FitTolerance;
    }

    Line MakeLine(int start, int end, float font, ITextMeasurer measurer)
    {
        string s = displayText[start..end];
        var size = measurer.Measure(s, font);
        return new Line(start, end - start, s, size.X, size.Y);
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

    readonly record struct Line(int Start, int Length, string Text, float Width, float Height);
}
