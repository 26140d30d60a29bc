using System.Numerics;
using System.Text;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Raylib_cs;

namespace Glimmerfall.Desktop;

/// <summary>
/// The interface's TrueType font, rasterised once at a large size and scaled down when drawn, so that one atlas
/// serves every font size. Measuring and drawing go through the same glyph advances, so they agree. It may
/// start as the library's small built-in font and take the game's font later (<see cref="Replace"/>), when
/// the background loader has read and rasterised it.
/// </summary>
internal sealed class FontFace : IDisposable
{
    /// <summary>Rasterised height in pixels; text is drawn by scaling this atlas.</summary>
    public const int BaseSize = 96;

    /// <summary>Extra pixels between glyphs; none, the font's advances already space them.</summary>
    public const float Spacing = 0f;

    /// <summary>Space between glyphs of the built-in font as a share of the font size, as the library spaces it.</summary>
    const float BuiltInSpacing = 0.1f;

    /// <summary>Padding around each glyph in the atlas, in pixels, so that scaled glyphs do not bleed.</summary>
    const int GlyphPadding = 4;

    Font font;
    bool loaded;
    byte[] utf8 = new byte[256];
    bool builtIn;

    readonly GraphicsQuality? quality;

    FontFace(Font font, GraphicsQuality? quality, bool builtIn = false)
    {
        this.font = font;
        this.quality = quality;
        this.builtIn = builtIn;
        loaded = true;
    }

    /// <summary>True while the face is the library's built-in font, before the game's own has come.</summary>
    public bool IsBuiltIn => builtIn;

    /// <summary>The library's own small font, which needs no file; the window must be open.</summary>
    public static FontFace BuiltIn(GraphicsQuality? quality = null) => new(Raylib.GetFontDefault(), quality, builtIn: true);

    /// <summary>
    /// Rasterises a font file's glyphs into an atlas picture, on any thread: nothing here touches the graphics
    /// card. <see cref="Replace"/> uploads the result on the window's thread.
    /// </summary>
    /// <exception cref="ResourceException">The library cannot read the file.</exception>
    public static unsafe PreparedFont Prepare(byte[] data, string path)
    {
        int[] codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, points, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new ResourceException(path, "Font file cannot be read");
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            throw new ResourceException(path, "Font file cannot be read");
        }

        // Each glyph's own picture is in the atlas now; drawing reads only the atlas and the glyphs' metrics.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        return new PreparedFont(glyphs, recs, codepoints.Length, atlas);
    }

    /// <summary>Takes a prepared font in place of the current one; false (and the old font kept) when it cannot be uploaded. The window's thread only.</summary>
    public unsafe bool Replace(PreparedFont prepared)
    {
        var texture = Raylib.LoadTextureFromImage(prepared.Atlas);
        Raylib.UnloadImage(prepared.Atlas);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(prepared.Glyphs, prepared.Count);
            Raylib.MemFree(prepared.Recs);
            return false;
        }

        Filter(ref texture, quality);
        var made = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = prepared.Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = prepared.Recs,
            Glyphs = prepared.Glyphs,
        };
        if (loaded && !builtIn) Raylib.UnloadFont(font);
        font = made;
        builtIn = false;
        loaded = true;
        return true;
    }

    /// <summary>The atlas filtered as the window's text needs; trilinear where no choice was made.</summary>
    static void Filter(ref Texture2D atlas, GraphicsQuality? quality)
    {
        if (quality != null)
        {
            quality.ApplyToText(ref atlas);
            return;
        }

        Raylib.GenTextureMipmaps(ref atlas);
        Raylib.SetTextureFilter(atlas, TextureFilter.Trilinear);
    }

    float SpacingAt(float fontSize) => builtIn ? fontSize * BuiltInSpacing : Spacing;

    /// <summary>Loads the font at <paramref name="path"/>; the window must be open.</summary>
    public static FontFace Load(string path, GraphicsQuality? quality = null)
    {
        int[] codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        // On a file it cannot parse the library hands back its built-in font or nothing.
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            throw new ResourceException(path, "Font file cannot be read");
        var texture = font.Texture;
        Filter(ref texture, quality);
        font.Texture = texture;
        return new FontFace(font, quality);
    }

    /// <summary>Width in pixels of one line of text at a font size in pixels.</summary>
    public unsafe float LineWidth(ReadOnlySpan<char> line, float fontSize)
    {
        if (line.Length == 0 || fontSize <= 0f || !loaded) return 0f;
        fixed (byte* text = Utf8(line)) return Raylib.MeasureTextEx(font, (sbyte*)text, fontSize, SpacingAt(fontSize)).X;
    }

    /// <summary>Draws one line with its top left corner at a window position (y down, pixels).</summary>
    public unsafe void DrawLine(ReadOnlySpan<char> line, Vector2 topLeft, float fontSize, Raylib_cs.Color color)
    {
        if (line.Length == 0 || fontSize <= 0f || !loaded) return;
        fixed (byte* text = Utf8(line)) Raylib.DrawTextEx(font, (sbyte*)text, topLeft, fontSize, SpacingAt(fontSize), color);
    }

    /// <summary>
    /// Draws one line whose top left corner would be at <paramref name="topLeft"/> upright, turned about
    /// <paramref name="centre"/> by <paramref name="degrees"/> counter-clockwise on the screen.
    /// </summary>
    public unsafe void DrawLineTurned(ReadOnlySpan<char> line, Vector2 topLeft, Vector2 centre, float degrees, float fontSize, Raylib_cs.Color color)
    {
        if (line.Length == 0 || fontSize <= 0f || !loaded) return;
        // The library turns clockwise on the y-down window, about the position less the origin.
        fixed (byte* text = Utf8(line))
            Raylib.DrawTextPro(font, (sbyte*)text, centre, centre - topLeft, -degrees, fontSize, SpacingAt(fontSize), color);
    }

    /// <summary>The line as the library reads it, UTF-8 ending in a zero, in a buffer kept for the next line.</summary>
    byte[] Utf8(ReadOnlySpan<char> line)
    {
        int most = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (utf8.Length < most) utf8 = new byte[Math.Max(most, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(line, utf8);
        utf8[n] = 0;
        return utf8;
    }

    public void Dispose()
    {
        if (!loaded) return;
        loaded = false;
        // The built-in font belongs to the library, which frees it with the window.
        if (!builtIn) Raylib.UnloadFont(font);
    }

    /// <summary>The characters put in the atlas: those the game keeps typed text to, so both agree.</summary>
    static int[] Codepoints() => FontGlyphs.Codepoints.ToArray();
}
