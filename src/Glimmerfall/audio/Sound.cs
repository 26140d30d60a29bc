using Glimmerfall.Engine.Audio;

namespace Glimmerfall.Audio;

/// <summary>One row of the sound table: a clip and how it plays. The scene fills these.</summary>
public sealed class Sound
{
    public string name = "";
    public SoundClip? clip;

    /// <summary>The player made for this row when the manager wakes; never set by the scene.</summary>
    public SoundPlayer? source;

    /// <summary>The sound's own full volume, 0 to 1.</summary>
    public float volume = 1f;

    /// <summary>Playback pitch, -3 to 3.</summary>
    public float pitch = 1f;

    public bool loop;

    /// <summary>True for the music channel, false for the effects channel.</summary>
    public bool bgm;
}
