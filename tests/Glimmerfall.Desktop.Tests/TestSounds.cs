/*
 * Synthesises a sine tone in code, writes it sample by sample as an uncompressed WAV file and
 * reads it back through the engine's own loader.
 */
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Audio;

namespace Glimmerfall.Desktop.Tests;

public static class TestSounds
{
    /// <summary>Writes a 440 Hz tone as a 16-bit mono WAV file of the given length and loads it as a clip.</summary>
    public static SoundClip Tone(string folder, string name, float seconds)
    {
        const int rate = 22050;
        int samples = (int)(rate * seconds);
        var path = Path.Combine(folder, name + ".wav");
        // The writer has to be closed before LoadClip opens the same file, hence the braces.
        using (var w = new BinaryWriter(File.Create(path)))
        {
            // The u8 literals go out as bare bytes; a string would get a length prefix and spoil
            // the header.
            w.Write("RIFF"u8);
            // Bytes after this field: one second is 22050 samples, so 36 + 44100 = 44136.
            w.Write(36 + samples * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples * 2);
            for (int i = 0; i < samples; i++) w.Write((short)(MathF.Sin(i * 2f * MathF.PI * 440f / rate) * 8000f));
        }

        return new Resources(folder).LoadClip(name + ".wav");
    }
}
