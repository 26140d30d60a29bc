using System.Text;

namespace Glimmerfall.Engine.Text;

/// <summary>
/// The characters the game's font carries: ASCII, Latin-1 and Latin Extended-A (names and accented words), a few
/// typographic signs, arrows and a star. The desktop host rasterises exactly these; any other character would be
/// drawn as "?", so text the player types is kept to them.
/// </summary>
public static class FontGlyphs
{
    static readonly int[] Points = Build();
    static readonly HashSet<int> Set = new(Points);

    /// <summary>Every code point the font carries, in ascending order.</summary>
    public static IReadOnlyList<int> Codepoints => Points;

    /// <summary>True when the font can draw the character.</summary>
    public static bool Covers(Rune rune) => Set.Contains(rune.Value);

    /// <summary>The text with only the characters the font can draw; <paramref name="dropped"/> says whether any went.</summary>
    public static string Keep(string text, out bool dropped)
    {
        dropped = false;
        StringBuilder? kept = null;
        int at = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Covers(rune))
            {
                kept?.Append(rune.ToString());
            }
            else
            {
                kept ??= new StringBuilder(text, 0, at, text.Length);
                dropped = true;
            }

            at += rune.Utf16SequenceLength;
        }

        return kept?.ToString() ?? text;
    }

    static int[] Build()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);     // ASCII
        AddRange(list, 0xA0, 0x17F);    // Latin-1 and Latin Extended-A: names and accented words
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 })
            list.Add(c);
        AddRange(list, 0x2190, 0x2193); // arrows
        list.Add(0x2605);               // star
        return list.ToArray();
    }

    static void AddRange(List<int> list, int first, int last)
    {
        for (int c = first; c <= last; c++) list.Add(c);
    }
}
