namespace Glimmerfall.Engine.Assets;

/// <summary>A font file read by the background loader: its bytes, and whatever the host made of them.</summary>
public sealed class FontFile
{
    public FontFile(string path, byte[] data)
    {
        Path = path;
        Data = data;
    }

    public string Path { get; }

    public byte[] Data { get; }

    /// <summary>The host's decoded font (on the desktop, the rasterised glyphs waiting for their upload).</summary>
    public object? HostHandle { get; set; }
}
