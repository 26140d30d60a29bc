namespace Glimmerfall.Platform;

/// <summary>A sound file known to the game, with its length. The host's audio backend plays it.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, string path, float length, int sampleRate, int channels)
    {
        Name = name;
        Path = path;
        Length = length;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public string Path { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; }

    public int SampleRate { get; }

    public int Channels { get; }
}
