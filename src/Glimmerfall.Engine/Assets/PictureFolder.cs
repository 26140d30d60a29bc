using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Engine.Assets;

/// <summary>Every picture of a folder, decoded by the background loader, in the order of their file names.</summary>
public sealed class PictureFolder
{
    public PictureFolder(string path, IReadOnlyList<Texture> textures)
    {
        Path = path;
        Textures = textures;
    }

    public string Path { get; }

    public IReadOnlyList<Texture> Textures { get; }
}
