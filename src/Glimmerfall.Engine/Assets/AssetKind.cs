namespace Glimmerfall.Engine.Assets;

/// <summary>What the background loader reads a file as.</summary>
public enum AssetKind
{
    /// <summary>A PNG image, decoded to its pixels.</summary>
    Picture,

    /// <summary>A WAV sound, read to its samples.</summary>
    Sound,

    /// <summary>A TrueType font, read whole.</summary>
    Font,

    /// <summary>Every PNG image of a folder, in the order of their names.</summary>
    PictureFolder,
}
