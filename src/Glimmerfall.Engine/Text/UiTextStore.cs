using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Engine.Text;

/// <summary>
/// The text of a draw list's items: each text item's shown characters and the ranges of its lines, copied as
/// the frame is collected into buffers that are kept from frame to frame, so that collecting makes no strings.
/// A string is made only when an item's <see cref="UiDraw.Text"/> or <see cref="UiDraw.Lines"/> is read (and
/// kept for the next read); drawing reads the characters. The store keeps two frames: an item can be read
/// until its list has collected the frame after next.
/// </summary>
internal sealed class UiTextStore
{
    readonly Page[] pages = [new(), new()];
    int generation;

    /// <summary>Starts a new frame's text, in the page of the frame before last.</summary>
    public void Begin()
    {
        generation++;
        pages[generation & 1].Clear(generation);
    }

    /// <summary>
    /// The item with its text taken from <paramref name="shown"/> and its lines from <paramref name="lines"/>
    /// (ranges of it); <paramref name="whole"/> is the shown text when it is already a string.
    /// </summary>
    public UiDraw Add(UiDraw item, string? whole, ReadOnlySpan<char> shown, ReadOnlySpan<TextLabel.Line> lines)
    {
        int entry = pages[generation & 1].Add(whole, shown, lines);
        return item with { Store = this, Entry = entry, Generation = generation };
    }

    public string TextOf(int entry, int generation) => PageOf(generation).TextOf(entry);

    public IReadOnlyList<string> LinesOf(int entry, int generation) => PageOf(generation).LinesOf(entry);

    public int LineCount(int entry, int generation) => PageOf(generation).Entries[entry].LineCount;

    public ReadOnlySpan<char> Line(int entry, int generation, int line) => PageOf(generation).Line(entry, line);

    Page PageOf(int generation)
    {
        var page = pages[generation & 1];
        if (page.Generation != generation)
            throw new InvalidOperationException("A draw item's text is read after its draw list has collected two more frames.");
        return page;
    }

    sealed class Page
    {
        char[] chars = new char[1024];
        int used;
        (int Start, int Length)[] lines = new (int, int)[128];
        int lineCount;
        public Entry[] Entries = new Entry[64];
        int count;

        public int Generation { get; private set; }

        public void Clear(int generation)
        {
            Generation = generation;
            used = 0;
            lineCount = 0;
            // The strings made for the last frame that used this page go with it.
            Array.Clear(Entries, 0, count);
            count = 0;
        }

        public int Add(string? whole, ReadOnlySpan<char> shown, ReadOnlySpan<TextLabel.Line> from)
        {
            if (used + shown.Length > chars.Length) Array.Resize(ref chars, Math.Max(chars.Length * 2, used + shown.Length));
            shown.CopyTo(chars.AsSpan(used));
            if (lineCount + from.Length > lines.Length) Array.Resize(ref lines, Math.Max(lines.Length * 2, lineCount + from.Length));
            for (int i = 0; i < from.Length; i++) lines[lineCount + i] = (used + from[i].Start, from[i].Length);
            if (count == Entries.Length) Array.Resize(ref Entries, count * 2);
            Entries[count] = new Entry { Start = used, Length = shown.Length, FirstLine = lineCount, LineCount = from.Length, Text = whole };
            used += shown.Length;
            lineCount += from.Length;
            return count++;
        }

        public string TextOf(int entry)
        {
            ref var e = ref Entries[entry];
            return e.Text ??= new string(chars, e.Start, e.Length);
        }

        public IReadOnlyList<string> LinesOf(int entry)
        {
            ref var e = ref Entries[entry];
            if (e.Lines != null) return e.Lines;
            var made = new string[e.LineCount];
            for (int i = 0; i < made.Length; i++)
            {
                var (start, length) = lines[e.FirstLine + i];
                made[i] = start == e.Start && length == e.Length ? TextOf(entry) : new string(chars, start, length);
            }

            return e.Lines = made;
        }

        public ReadOnlySpan<char> Line(int entry, int line)
        {
            ref var e = ref Entries[entry];
            if ((uint)line >= (uint)e.LineCount) throw new ArgumentOutOfRangeException(nameof(line));
            var (start, length) = lines[e.FirstLine + line];
            return chars.AsSpan(start, length);
        }
    }

    struct Entry
    {
        public int Start;
        public int Length;
        public int FirstLine;
        public int LineCount;
        public string? Text;
        public string[]? Lines;
    }
}
