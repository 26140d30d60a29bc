namespace Glimmerfall.Engine.Graphics;

/// <summary>An image file known to the game: its size in pixels. The desktop host keeps the GPU copy.</summary>
public sealed class Texture
{
    public Texture(string name, string path, int width, int height)
    {
        Name = name;
        Path = path;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    /// <summary>Full path of the image file; empty for a texture made in code.</summary>
    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// The decoded pixels, RGBA rows from the top, when the background loader decoded the file; null otherwise,
    /// and again once the host has made its own copy.
    /// </summary>
    public byte[]? Pixels { get; set; }

    /// <summary>The host's own object for this texture (on the desktop, the uploaded texture).</summary>
    public object? HostHandle { get; set; }

    /// <summary>True once the game has let go of the texture (<see cref="Release"/>): it is drawn no more.</summary>
    public bool Released { get; private set; }

    /// <summary>
    /// Lets go of a texture that nothing will draw again, such as a picture made in code that a newer one
    /// replaces: the host frees its copy now (the desktop's on the graphics card) instead of when it closes.
    /// Call it on the frame loop.
    /// </summary>
    public void Release()
    {
        if (Released) return;
        Released = true;
        Pixels = null;
        (HostHandle as IDisposable)?.Dispose();
        HostHandle = null;
    }
}
