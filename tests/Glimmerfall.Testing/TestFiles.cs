/*
 * Builds PNG and WAV files in memory and returns them as byte arrays. The two Png methods share
 * one path: rows, each led by a filter byte, are compressed as a zlib stream, a 13-byte header is
 * filled in, and then the signature, IHDR, optional chunks, IDAT and IEND are written in that
 * order through PngEncoder.Chunk. PngFromData skips the compression and puts the caller's bytes
 * into IDAT. Wav fills one array at fixed offsets. The methods keep no state between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Glimmerfall.Engine.Assets;

namespace Glimmerfall.Testing;

/// <summary>Small but complete image and sound files for the resource tests.</summary>
public static class TestFiles
{
    /// <summary>An RGBA PNG of the given size, every pixel white.</summary>
    public static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // A PNG row starts with a byte naming its filter; 0 means the pixel bytes that follow
            // are stored as they are.
            raw.WriteByte(0);
            for (int x = 0; x < width * 4; x++) raw.WriteByte(0xFF);
        }

        var packed = new MemoryStream();
        // Disposing the ZLibStream writes out the last block and the checksum, so packed is
        // complete only after this line; leaveOpen keeps packed itself usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 with colour type 6 (RGBA) gives the four bytes per pixel written above.
        // Bytes 10 to 12 stay zero: deflate, the standard filter set, no interlacing.
        header[8] = 8;
        header[9] = 6;

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        PngEncoder.Chunk(png, "IHDR", header);
        PngEncoder.Chunk(png, "IDAT", packed.ToArray());
        PngEncoder.Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// A PNG of unfiltered rows (bytes as the format packs them), each row filtered with the filter
    /// <c>row % 5</c> so that every filter type is exercised, with an optional palette and transparency chunk.
    /// </summary>
    public static byte[] Png(int width, int height, int colourType, int bitDepth, byte[][] rows, int bytesPerPixel,
        byte[]? palette = null, byte[]? transparency = null, byte interlace = 0)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < rows.Length; y++)
        {
            // Covering the five filter types takes at least five rows. The loop goes by the rows
            // given and does not compare them with height or width.
            int filter = y % 5;
            raw.WriteByte((byte)filter);
            var row = rows[y];
            for (int x = 0; x < row.Length; x++)
            {
                // a is the byte one pixel to the left, b the one above, c the one above a;
                // neighbours outside the image count as 0. They are read from the unfiltered rows,
                // since a decoder predicts from bytes it has already restored. A row must not be
                // longer than the one before it, or the index runs past the end.
                int a = x >= bytesPerPixel ? row[x - bytesPerPixel] : 0;
                int b = y > 0 ? rows[y - 1][x] : 0;
                int c = x >= bytesPerPixel && y > 0 ? rows[y - 1][x - bytesPerPixel] : 0;
                int p = a + b - c;
                int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filter 4 is the Paeth predictor, and ties go to a, then b. With a = 10, b = 20,
                // c = 15, p is 15 and the distances are 5, 5 and 0, so c is taken.
                int predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => 0,
                };
                // The cast wraps modulo 256, as the format expects: 5 - 10 is stored as 251, and
                // 251 + 10 wraps back to 5.
                raw.WriteByte((byte)(row[x] - predicted));
            }
        }

        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colourType;
        header[12] = interlace;
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        PngEncoder.Chunk(png, "IHDR", header);
        // The format wants PLTE before tRNS and both before the first IDAT, so this order matters.
        if (palette != null) PngEncoder.Chunk(png, "PLTE", palette);
        if (transparency != null) PngEncoder.Chunk(png, "tRNS", transparency);
        // Split in two, as encoders that stream do.
        var data = packed.ToArray();
        // An odd length puts the extra byte in the second chunk: 11 bytes become 5 and 6. The cut
        // may fall anywhere in the zlib stream, so a reader must join the chunks before inflating.
        PngEncoder.Chunk(png, "IDAT", data[..(data.Length / 2)]);
        PngEncoder.Chunk(png, "IDAT", data[(data.Length / 2)..]);
        PngEncoder.Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>A PNG whose one IDAT chunk holds <paramref name="data"/> as it stands, valid or not.</summary>
    public static byte[] PngFromData(int width, int height, int colourType, int bitDepth, byte[] data)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colourType;
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        PngEncoder.Chunk(png, "IHDR", header);
        // Nothing is compressed here: for a readable image the caller must pass a finished zlib
        // stream of filtered rows.
        PngEncoder.Chunk(png, "IDAT", data);
        PngEncoder.Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>A 16-bit PCM WAV of silence.</summary>
    public static byte[] Wav(int frames, int rate, int channels)
    {
        // A frame holds one two-byte sample per channel, so stereo takes 4 bytes.
        int blockAlign = channels * 2;
        int dataBytes = frames * blockAlign;
        var wav = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(wav, 0);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + dataBytes - 8. For 100 mono
        // frames that is 236 in a file of 244 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(wav, 8);
        // The format block is 16 bytes long, and the format code 1 after it means PCM.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(wav, 36);
        // The samples are left as the zeros of the new array, which is silence in signed 16-bit
        // PCM.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), dataBytes);
        return wav;
    }


}
