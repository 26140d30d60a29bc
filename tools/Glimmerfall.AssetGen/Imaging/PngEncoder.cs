/*
 * Builds a PNG file in memory from raw 8-bit rows. Encode checks the buffer against the stated
 * size, then writes the signature and the IHDR, IDAT and IEND chunks in that order. The pixel data
 * passes through Filter, which makes each row easier to compress, and then through Compress, while
 * WriteChunk frames every chunk with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Glimmerfall.AssetGen.Imaging;

/// <summary>
/// A minimal PNG writer: 8-bit RGBA or RGB, one IDAT chunk, per-row adaptive filtering.
/// No time or text chunks, so the same pixels always give the same bytes.
/// </summary>
internal static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <param name="pixels">Rows top to bottom, <paramref name="channels"/> bytes per pixel (3 = RGB, 4 = RGBA).</param>
    public static byte[] Encode(int width, int height, int channels, byte[] pixels)
    {
        if (channels != 3 && channels != 4)
        {
            throw new ArgumentOutOfRangeException(nameof(channels));
        }

        if (pixels.Length != width * height * channels)
        {
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(pixels));
        }

        using var output = new MemoryStream();
        output.Write(Signature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // PNG colour type 6 is RGBA and 2 is RGB. The last three header bytes stay zero: standard
        // compression, standard filtering, no interlacing.
        header[9] = (byte)(channels == 4 ? 6 : 2);
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(Filter(width, height, channels, pixels)));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] Compress(byte[] filtered)
    {
        using var buffer = new MemoryStream();
        // This block must close before the buffer is read, since disposing the stream writes the
        // last compressed data and the checksum.
        using (var zlib = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(filtered);
        }

        return buffer.ToArray();
    }

    // Each row gets the filter whose output has the smallest sum of absolute values, the usual heuristic.
    private static byte[] Filter(int width, int height, int bpp, byte[] pixels)
    {
        int stride = width * bpp;
        // Each row takes one extra byte in front for its filter type.
        var result = new byte[height * (stride + 1)];
        var candidate = new byte[stride];
        var best = new byte[stride];
        // PNG treats the row above the first one as zeros.
        var zeroRow = new byte[stride];

        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> row = pixels.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : zeroRow;
            long bestScore = long.MaxValue;
            byte bestType = 0;

            for (byte type = 0; type <= 4; type++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // Left, above and above-left bytes of the same channel, hence bpp bytes back;
                    // past the left edge they count as zero.
                    int a = i >= bpp ? row[i - bpp] : 0;
                    int b = up[i];
                    int c = i >= bpp ? up[i - bpp] : 0;
                    int predictor = type switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // The difference wraps modulo 256 and a decoder adds it back the same way: 3 -
                    // 5 is stored as 254, which scores 2 as a small negative step.
                    byte value = (byte)(row[i] - predictor);
                    candidate[i] = value;
                    score += value < 128 ? value : 256 - value;
                }

                // Strictly less, so a tie keeps the lower filter type.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    candidate.CopyTo(best, 0);
                }
            }

            int offset = y * (stride + 1);
            result[offset] = bestType;
            best.CopyTo(result, offset + 1);
        }

        return result;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c: for 10, 20, 10 the estimate is 20, so b wins. Ties
    /// must go to a, then b, then c, because decoders repeat the same choice.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }

        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, while the checksum covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        byte[] typeBytes = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        output.Write(typeBytes);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typeBytes, data));
        output.Write(word);
    }
}
