namespace Glimmerfall.Desktop;

/// <summary>How pictures drawn smaller or larger than their pixels are sampled.</summary>
public enum TextureFiltering
{
    /// <summary>Trilinear on a graphics card; mipmapped under a software renderer.</summary>
    Auto,

    /// <summary>The four nearest pixels of the picture itself: cheapest, but a picture drawn much smaller flickers at its edges.</summary>
    Bilinear,

    /// <summary>The four nearest pixels of the picture reduced to about the drawn size: smooth at a bilinear cost.</summary>
    Mipmapped,

    /// <summary>Blended between the two nearest reductions: the smoothest, at twice the sampling.</summary>
    Trilinear,
}
