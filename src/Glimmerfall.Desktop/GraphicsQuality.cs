using System.Runtime.InteropServices;
using Raylib_cs;

namespace Glimmerfall.Desktop;

/// <summary>
/// The window's antialiasing and texture filtering as chosen: the host's options, with "auto" worked out for the
/// machine. A software renderer (no graphics card) pays for every sample in CPU time, so there the cheap choice
/// is taken; multisampling must be chosen before the window opens, so it goes by what the system says about its
/// renderer then, and filtering by the renderer the window got.
/// </summary>
internal sealed class GraphicsQuality
{
    const uint GlRenderer = 0x1F01;

    static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swiftshader", "software", "gdi generic", "swrast"];

    GraphicsQuality(Antialiasing antialiasing, TextureFiltering filtering)
    {
        Antialiasing = antialiasing;
        Filtering = filtering;
    }

    public Antialiasing Antialiasing { get; }

    public TextureFiltering Filtering { get; private set; }

    /// <summary>The renderer the window got, as the graphics driver names it; null before the window or when unknown.</summary>
    public string? Renderer { get; private set; }

    /// <summary>The preference keys a player's choice is kept under ("auto", "off" or "msaa4x"; "auto", "bilinear", "mipmapped" or "trilinear").</summary>
    public const string AntialiasingKey = "video.antialiasing";
    public const string FilteringKey = "video.filtering";

    /// <summary>
    /// Worked out before the window opens, from the host's options and, where those leave it to the machine, the
    /// player's stored choice: multisampling unless the system renders in software.
    /// </summary>
    public static GraphicsQuality Before(Antialiasing antialiasing, TextureFiltering filtering, Glimmerfall.Engine.Storage.PreferenceStore? preferences)
    {
        if (antialiasing == Antialiasing.Auto && preferences != null) antialiasing = Stored(preferences, AntialiasingKey, Antialiasing.Auto);
        if (filtering == TextureFiltering.Auto && preferences != null) filtering = Stored(preferences, FilteringKey, TextureFiltering.Auto);
        if (antialiasing == Antialiasing.Auto) antialiasing = SoftwareLikely() ? Antialiasing.Off : Antialiasing.Msaa4x;
        return new GraphicsQuality(antialiasing, filtering);
    }

    /// <summary>A stored choice by its name; anything else is the default (the store's reads log nothing for a bad value).</summary>
    static T Stored<T>(Glimmerfall.Engine.Storage.PreferenceStore preferences, string key, T fallback) where T : struct, Enum =>
        Enum.TryParse<T>(preferences.GetString(key, ""), ignoreCase: true, out var value) && Enum.IsDefined(value) ? value : fallback;

    public ConfigFlags WindowFlags => Antialiasing == Antialiasing.Msaa4x ? ConfigFlags.Msaa4xHint : 0;

    /// <summary>Once the window is open: the renderer's name, and the filtering for it.</summary>
    public void WindowOpened()
    {
        Renderer = RendererName();
        if (Filtering != TextureFiltering.Auto) return;
        bool software = Renderer != null ? IsSoftware(Renderer) : SoftwareLikely();
        Filtering = software ? TextureFiltering.Mipmapped : TextureFiltering.Trilinear;
    }

    /// <summary>True when the window multisamples although the renderer turned out to be software.</summary>
    public bool SlowMultisampling => Antialiasing == Antialiasing.Msaa4x && Renderer != null && IsSoftware(Renderer);

    /// <summary>Pictures of at least this many pixels are screen-sized: a background.</summary>
    public const int ScreenSizedPixels = 1 << 20;

    /// <summary>Sets a freshly uploaded texture's filtering, making its reductions first where the filtering needs them.</summary>
    public void Apply(ref Texture2D texture)
    {
        // A screen-sized picture (the background) is drawn at about its size, or half of it in the window that
        // opens first, where bilinear sampling takes the very four pixels its first reduction would average.
        // Under the software renderer, whose pictures are the process's own memory, it goes without reductions:
        // they cost a third of its size again, and making them briefly holds the picture twice.
        bool screenSized = (long)texture.Width * texture.Height >= ScreenSizedPixels;
        switch (Filtering)
        {
            case TextureFiltering.Bilinear:
            case TextureFiltering.Mipmapped when screenSized:
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                break;
            case TextureFiltering.Mipmapped:
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                // Bilinear within the nearest reduction, where the library's own choices have no such mode.
                if (texture.Mipmaps > 1) Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
                break;
            default:
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                break;
        }
    }

    /// <summary>
    /// The font atlas: text is drawn from large glyphs at a third of their size at the least, which bilinear
    /// sampling of the atlas itself renders as cleanly as its reductions do, so only trilinear makes them.
    /// </summary>
    public void ApplyToText(ref Texture2D atlas)
    {
        if (Filtering == TextureFiltering.Trilinear) Apply(ref atlas);
        else Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
    }

    public static bool IsSoftware(string renderer)
    {
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    /// <summary>What the system says before a window exists: forced software OpenGL, a software driver, or no graphics device.</summary>
    static bool SoftwareLikely()
    {
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true" or "yes") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri").Length == 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>The driver's GL_RENDERER string, asked of the system's OpenGL library for the current context.</summary>
    static unsafe string? RendererName()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            try
            {
                if (!NativeLibrary.TryGetExport(library, "glGetString", out var export)) continue;
                var text = ((delegate* unmanaged<uint, byte*>)export)(GlRenderer);
                return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
            }
            finally
            {
                NativeLibrary.Free(library);
            }
        }

        return null;
    }
}
