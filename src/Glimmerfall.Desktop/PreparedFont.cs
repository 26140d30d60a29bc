using Raylib_cs;

namespace Glimmerfall.Desktop;

/// <summary>A font rasterised off the window's thread: its glyphs, their places in the atlas, and the atlas picture.</summary>
internal sealed unsafe class PreparedFont
{
    public PreparedFont(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
        Atlas = atlas;
    }

    public GlyphInfo* Glyphs { get; }

    public Rectangle* Recs { get; }

    public int Count { get; }

    public Image Atlas { get; }
}
