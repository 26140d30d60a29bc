using System.Numerics;
using Glimmerfall.Platform;
using Raylib_cs;

namespace Glimmerfall.Desktop;

/// <summary>
/// The interface's TrueType font, rasterised once at a large size and scaled down when drawn, so that one atlas
/// serves every font size. Measuring and drawing go through the same glyph advances, so they agree.
/// </summary>
internal sealed class FontFace : IDisposable
{
    /// <summary>Rasterised height in pixels; text is drawn by scaling this atlas.</summary>
    public const int BaseSize = 96;

    /// <summary>Extra pixels between glyphs; none, the font's advances already space them.</summary>
    public const float Spacing = 0f;

    Font font;
    bool loaded;

    FontFace(Font font)
    {
        this.font = font;
        loaded = true;
    }

    /// <summary>Loads the font at <paramref name="path"/>; the window must be open.</summary>
    public static FontFace Load(string path)
    {
        int[] codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        // On a file it cannot parse the library hands back its built-in font or nothing.
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            throw new ResourceException(path, "Font file cannot be read");
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return new FontFace(font);
    }

    /// <summary>Width in pixels of one line of text at a font size in pixels.</summary>
    public float LineWidth(string line, float fontSize)
    {
        if (line.Length == 0 || fontSize <= 0f || !loaded) return 0f;
        return Raylib.MeasureTextEx(font, line, fontSize, Spacing).X;
    }

    /// <summary>Draws one line with its top left corner at a window position (y down, pixels).</summary>
    public void DrawLine(string line, Vector2 topLeft, float fontSize, Raylib_cs.Color color)
    {
        if (line.Length == 0 || fontSize <= 0f || !loaded) return;
        Raylib.DrawTextEx(font, line, topLeft, fontSize, Spacing, color);
    }

    /// <summary>
    /// Draws one line whose top left corner would be at <paramref name="topLeft"/> upright, turned about
    /// <paramref name="centre"/> by <paramref name="degrees"/> counter-clockwise on the screen.
    /// </summary>
    public void DrawLineTurned(string line, Vector2 topLeft, Vector2 centre, float degrees, float fontSize, Raylib_cs.Color color)
    {
        if (line.Length == 0 || fontSize <= 0f || !loaded) return;
        // The library turns clockwise on the y-down window, about the position less the origin.
        Raylib.DrawTextPro(font, line, centre, centre - topLeft, -degrees, fontSize, Spacing, color);
    }

    public void Dispose()
    {
        if (!loaded) return;
        loaded = false;
        Raylib.UnloadFont(font);
    }

    static int[] Codepoints()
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
