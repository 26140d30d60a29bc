/*
 * Turns a mono sample buffer into a complete WAV file in memory: Encode sizes one array up front,
 * fills the header at fixed offsets, then stores each sample as a little-endian 16-bit integer.
 */
using System.Buffers.Binary;

namespace Glimmerfall.AssetGen.Audio;

/// <summary>Writes 16-bit PCM mono WAV files by hand: a 44-byte RIFF header and the samples.</summary>
internal static class Wav
{
    public const int SampleRate = 44100;

    /// <param name="samples">Values in [-1, 1]; anything beyond is clipped.</param>
    public static byte[] Encode(double[] samples)
    {
        const int channels = 1, bitsPerSample = 16, blockAlign = channels * bitsPerSample / 8;
        int dataBytes = samples.Length * blockAlign;
        var bytes = new byte[44 + dataBytes];
        Span<byte> s = bytes;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and size field, so it counts 44 - 8 = 36 header
        // bytes plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], bitsPerSample);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping comes before scaling so the cast cannot overflow a short: 1.5 becomes
            // 32767, and -1 becomes -32767.
            double v = Math.Clamp(samples[i], -1, 1) * 32767.0;
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Round(v, MidpointRounding.ToEven));
        }

        return bytes;
    }
}
