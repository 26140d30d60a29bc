namespace Glimmerfall.Audio;

/// <summary>Which channel a settings control acts on.</summary>
public enum Function
{
    /// <summary>The music channel.</summary>
    BGM = 0,

    /// <summary>The effects channel.</summary>
    SFX = 1,

    /// <summary>Both channels.</summary>
    ALL = 2,
}
