namespace Glimmerfall.Engine.Audio;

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

    /// <summary>
    /// The decoded samples (interleaved, little-endian) when the background loader read them; null otherwise,
    /// and again once the host's audio device has its own copy.
    /// </summary>
    public byte[]? Samples { get; private set; }

    /// <summary>Bits per sample of <see cref="Samples"/>: 8 or 16.</summary>
    public int BitsPerSample { get; private set; }

    public void SetSamples(byte[]? samples, int bitsPerSample)
    {
        Samples = samples;
        BitsPerSample = samples == null ? 0 : bitsPerSample;
    }
}
