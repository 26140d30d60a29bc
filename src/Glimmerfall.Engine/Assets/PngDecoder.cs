using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Glimmerfall.Engine.Assets;

/// <summary>
/// Decodes a PNG image into 8-bit RGBA pixels, rows from the top. It reads every colour type at bit depths 1 to
/// 16 without interlacing, checks each chunk's checksum, and refuses a damaged or cut-off file with a
/// <see cref="ResourceException"/> that names it. Pure managed code with no shared state, so it may run on any
/// thread.
/// </summary>
public static class PngDecoder
{
    static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>The largest side the game accepts; a header beyond it is a damaged file, not a picture.</summary>
    public const int MaxSide = 16384;

    /// <summary>Width and height from the header, after the checks every picture gets.</summary>
    public static (int Width, int Height) ReadSize(byte[] data, string path)
    {
        if (data.Length < 8 + 25 + 12 || !data.AsSpan(0, 8).SequenceEqual(Signature))
            throw new ResourceException(path, "Picture is not a PNG image");
        if (Encoding.ASCII.GetString(data, 12, 4) != "IHDR")
            throw new ResourceException(path, "Picture is not a PNG image");
        int width = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16));
        int height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
        if (width <= 0 || height <= 0) throw new ResourceException(path, "Picture has no pixels");
        if (width > MaxSide || height > MaxSide) throw new ResourceException(path, "Picture is too large");
        // A cut-off download or copy loses the closing chunk first.
        if (Encoding.ASCII.GetString(data, data.Length - 8, 4) != "IEND")
            throw new ResourceException(path, "Picture is truncated");
        return (width, height);
    }

    /// <summary>The picture's pixels as RGBA, four bytes each, rows from the top.</summary>
    public static byte[] Decode(byte[] data, string path)
    {
        var (width, height) = ReadSize(data, path);
        int bitDepth = 0, colourType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        int pos = 8;
        bool ended = false;
        while (!ended)
        {
            if (pos + 12 > data.Length) throw new ResourceException(path, "Picture is truncated");
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            if (length < 0 || (long)pos + 12 + length > data.Length) throw new ResourceException(path, "Picture is truncated");
            var typeAndBody = data.AsSpan(pos + 4, 4 + length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + length));
            if (Crc(typeAndBody) != stored) throw new ResourceException(path, "Picture is damaged");
            string type = Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new ResourceException(path, "Picture is damaged");
                    bitDepth = body[8];
                    colourType = body[9];
                    if (body[10] != 0 || body[11] != 0) throw new ResourceException(path, "Picture is damaged");
                    if (body[12] != 0) throw new ResourceException(path, "Picture is interlaced, which the game does not read");
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    compressed.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }

            pos += 12 + length;
        }

        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthFits = colourType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (channels == 0 || !depthFits) throw new ResourceException(path, "Picture is damaged");
        if (colourType == 3 && (palette == null || palette.Length % 3 != 0)) throw new ResourceException(path, "Picture is damaged");

        int bitsPerPixel = channels * bitDepth;
        long stride = ((long)width * bitsPerPixel + 7) / 8;
        long rawBytes = (stride + 1) * height;
        // Sizes are worked out in 64 bits and held to what one array can take: a 16-bit picture of the largest
        // side would need more than that, and the 32-bit product would wrap.
        if (rawBytes > Array.MaxLength || (long)width * height * 4 > Array.MaxLength)
            throw new ResourceException(path, "Picture is too large");
        // Deflate packs at most 1032 bytes into one: compressed data too short for the rows is cut off, and
        // is refused before memory is taken for rows it cannot hold.
        if (rawBytes > compressed.Length * 1032L + 1024) throw new ResourceException(path, "Picture is truncated");
        int step = Math.Max(1, bitsPerPixel / 8);
        var raw = Inflate(compressed, rawBytes, path);
        Unfilter(raw, (int)stride, height, step, path);
        return ToRgba(raw, width, height, (int)stride, bitDepth, colourType, palette, transparency);
    }

    static byte[] Inflate(MemoryStream compressed, long expected, string path)
    {
        var raw = new byte[expected];
        compressed.Position = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            int got = 0;
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) break;
                got += n;
            }

            if (got < raw.Length) throw new ResourceException(path, "Picture is truncated");
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // A stream the inflater refuses with its own error (one that wants a preset dictionary, say) is an IOException.
            throw new ResourceException(path, "Picture is damaged");
        }

        return raw;
    }

    /// <summary>Undoes the per-row filters in place; each row keeps its filter byte in front.</summary>
    static void Unfilter(byte[] raw, int stride, int height, int step, string path)
    {
        int row = stride + 1;
        for (int y = 0; y < height; y++)
        {
            int at = y * row;
            byte filter = raw[at];
            int cur = at + 1, prev = at + 1 - row;
            for (int x = 0; x < stride; x++)
            {
                int a = x >= step ? raw[cur + x - step] : 0;
                int b = y > 0 ? raw[prev + x] : 0;
                int c = x >= step && y > 0 ? raw[prev + x - step] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new ResourceException(path, "Picture is damaged"),
                };
                raw[cur + x] = (byte)(raw[cur + x] + add);
            }
        }
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static byte[] ToRgba(byte[] raw, int width, int height, int stride, int depth, int colourType, byte[]? palette,
        byte[]? transparency)
    {
        var rgba = new byte[(long)width * height * 4];
        int row = stride + 1;
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int max = (1 << Math.Min(depth, 8)) - 1;
        Span<int> v = stackalloc int[4];
        for (int y = 0; y < height; y++)
        {
            int line = y * row + 1;
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                if (colourType == 3)
                {
                    int index = Sample(raw, line, x, depth);
                    int p = index * 3;
                    if (p + 2 < palette!.Length)
                    {
                        rgba[o] = palette[p];
                        rgba[o + 1] = palette[p + 1];
                        rgba[o + 2] = palette[p + 2];
                    }

                    rgba[o + 3] = transparency != null && index < transparency.Length ? transparency[index] : (byte)255;
                    continue;
                }

                for (int ch = 0; ch < channels; ch++) v[ch] = Sample(raw, line, x * channels + ch, depth);
                switch (colourType)
                {
                    case 0:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = Scale(depth, max, v[0]);
                        rgba[o + 3] = transparency is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(transparency) == v[0]
                            ? (byte)0 : (byte)255;
                        break;
                    case 4:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = Scale(depth, max, v[0]);
                        rgba[o + 3] = Scale(depth, max, v[1]);
                        break;
                    case 2:
                        rgba[o] = Scale(depth, max, v[0]);
                        rgba[o + 1] = Scale(depth, max, v[1]);
                        rgba[o + 2] = Scale(depth, max, v[2]);
                        bool keyed = transparency is { Length: >= 6 } &&
                                     BinaryPrimitives.ReadUInt16BigEndian(transparency) == v[0] &&
                                     BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2)) == v[1] &&
                                     BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4)) == v[2];
                        rgba[o + 3] = keyed ? (byte)0 : (byte)255;
                        break;
                    default:
                        rgba[o] = Scale(depth, max, v[0]);
                        rgba[o + 1] = Scale(depth, max, v[1]);
                        rgba[o + 2] = Scale(depth, max, v[2]);
                        rgba[o + 3] = Scale(depth, max, v[3]);
                        break;
                }
            }
        }

        return rgba;
    }

    /// <summary>The chunk checksum of the format: CRC-32 over the chunk's type and body.</summary>
    static uint Crc(ReadOnlySpan<byte> bytes) => PngCrc.Compute(bytes);

    /// <summary>A sample as a byte: 16 bits keep their high byte; narrower greys are spread over 0..255.</summary>
    static byte Scale(int depth, int max, int s) => depth == 16 ? (byte)(s >> 8) : depth == 8 ? (byte)s : (byte)(s * 255 / max);

    /// <summary>The n-th sample of a row at the given bit depth.</summary>
    static int Sample(byte[] raw, int line, int n, int depth)
    {
        switch (depth)
        {
            case 8:
                return raw[line + n];
            case 16:
                return (raw[line + n * 2] << 8) | raw[line + n * 2 + 1];
            default:
                int bit = n * depth;
                int b = raw[line + bit / 8];
                int shift = 8 - depth - bit % 8;
                return (b >> shift) & ((1 << depth) - 1);
        }
    }
}
