namespace Glimmerfall.Desktop;

/// <summary>Smoothing of the edges of what the window draws.</summary>
public enum Antialiasing
{
    /// <summary>Multisampling on a graphics card; none under a software renderer, where it costs most of a frame.</summary>
    Auto,
    Off,

    /// <summary>Four samples a pixel.</summary>
    Msaa4x,
}
