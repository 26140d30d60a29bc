/*
 * Checks that PNG bytes decode to the right RGBA pixels in each supported layout, and that damaged
 * or oversized pictures are refused with an error naming the file. Pixel defines one small
 * picture; Make derives from it both the encoded file and the expected pixels, with Rows packing
 * the samples. The damage cases start from a good file and spoil one thing, repairing checksums
 * where the fault should lie deeper. The last test goes through Resources and real files, to check
 * which path the error carries.
 */
using Glimmerfall.Engine.Assets;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Assets;

public class PngDecoderTests
{
    /// <summary>
    /// Three pixels do not fill a byte at 1 or 2 bits each, so rows end in padding bits. Five rows
    /// are as many as PNG has filter types.
    /// </summary>
    const int W = 3;
    const int H = 5;

    /// <summary>The test picture's colour at (x, y): every pixel different, some see-through.</summary>
    static (byte R, byte G, byte B, byte A) Pixel(int x, int y) =>
        ((byte)(40 * x + 7 * y), (byte)(200 - 30 * y), (byte)(13 * x * y + 5), (byte)(255 - 50 * ((x + y) % 3)));

    /// <summary>
    /// The red channel stands in for grey, so grey samples differ from pixel to pixel as well; the
    /// largest is 108.
    /// </summary>
    static byte Grey(int x, int y) => Pixel(x, y).R;

    /// <summary>
    /// Each name is a key into Make, Rows and PaletteIndex. One that Make does not list falls into
    /// its last arm and is taken for a 2-bit palette picture.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "rgba8", "rgb8", "grey8", "grey-alpha8", "rgba16", "grey1", "palette8", "palette2" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryColourTypeAndFilterDecodesToTheSamePixels(string kind)
    {
        var (png, expected) = Make(kind);
        var pixels = PngDecoder.Decode(png, "test.png");
        Assert.Equal(expected, pixels);
    }

    [Theory]
    [InlineData("crc", "Picture is damaged")]
    [InlineData("data", "Picture is damaged")]
    [InlineData("dictionary", "Picture is damaged")]
    [InlineData("short", "Picture is truncated")]
    [InlineData("interlaced", "Picture is interlaced")]
    [InlineData("huge", "Picture is too large")]
    public void DamageIsRefusedWithTheFileNamed(string damage, string reason)
    {
        var (png, _) = Make("rgba8");
        switch (damage)
        {
            case "crc":
                // A byte of the compressed data: the chunk's checksum no longer holds.
                png[60] ^= 0x01;
                break;
            case "data":
                png = DamagedStream();
                break;
            case "dictionary":
                png = DictionaryStream();
                break;
            case "short":
                png = ShortStream();
                break;
            case "interlaced":
                // The rows are laid out as usual; the header's interlace flag is enough to have
                // the picture refused.
                png = TestFiles.Png(W, H, 6, 8, Rows("rgba8"), 4, interlace: 1);
                break;
            case "huge":
                png = TestFiles.Png(1, 1, 6, 8, new[] { new byte[4] }, 4);
                // Byte 16 is the highest byte of the big-endian width, after 8 bytes of signature
                // and 8 of chunk length and type. The width goes from 1 to 0x7F000001. The
                // header's checksum is left stale, so the size has to be judged before the
                // checksum is complained of.
                png[16] = 0x7F;
                break;
        }

        // The path is just a label here: the bytes come from memory and no such file is opened.
        var e = Assert.Throws<ResourceException>(() => PngDecoder.Decode(png, "/pics/gem.png"));
        Assert.StartsWith(reason, e.Message);
        Assert.EndsWith("/pics/gem.png", e.Message);
    }

    /// <summary>Valid chunks around compressed data that is not a zlib stream.</summary>
    static byte[] DamagedStream()
    {
        var png = TestFiles.Png(W, H, 6, 8, Rows("rgba8"), 4);
        // 0xEE cannot begin a zlib stream: its low four bits give compression method 14, where
        // deflate is 8. The length is kept and the checksums are renewed, so the fault shows up
        // when inflating.
        return Rechunk(png, data => Enumerable.Repeat((byte)0xEE, data.Length).ToArray());
    }

    /// <summary>Valid chunks around a zlib stream whose header asks for a preset dictionary, which the inflater refuses with an error of its own.</summary>
    static byte[] DictionaryStream()
    {
        var png = TestFiles.Png(W, H, 6, 8, Rows("rgba8"), 4);
        return Rechunk(png, data =>
        {
            var asking = (byte[])data.Clone();
            // Compression method 8, window 32K, the dictionary flag, and a header check that holds.
            asking[0] = 0x78;
            // 0x20 in this byte is the dictionary flag. The two header bytes read as one number
            // must divide by 31: 0x783F is 30783, or 31 × 993.
            asking[1] = 0x3F;
            return asking;
        });
    }

    /// <summary>Valid chunks around a stream that ends a row early.</summary>
    static byte[] ShortStream()
    {
        var rows = Rows("rgba8");
        var full = TestFiles.Png(W, H, 6, 8, rows, 4);
        // Four rows inflate to 52 bytes, a filter byte and 12 of pixels each, where the copied
        // header calls for five rows, or 65 bytes. The 33 bytes copied are the signature (8) and
        // the whole header chunk (25) with its checksum, so that still holds.
        var fewer = TestFiles.Png(W, H - 1, 6, 8, rows[..(H - 1)], 4);
        // The header of the full picture over the data of the shorter one.
        Array.Copy(full, 0, fewer, 0, 33);
        return fewer;
    }

    /// <summary>A copy whose IDAT bodies are replaced, with their checksums made right again.</summary>
    static byte[] Rechunk(byte[] png, Func<byte[], byte[]> body)
    {
        // Walks the chunks from behind the 8-byte signature. The new bodies are joined and wrapped
        // again under an RGBA header of W by H, so this suits pictures of that size and kind.
        var data = new List<byte[]>();
        int pos = 8;
        while (pos < png.Length)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IDAT") data.Add(body(png[(pos + 8)..(pos + 8 + length)]));
            // A chunk is its data plus 12 bytes: length, type and checksum, 4 each.
            pos += 12 + length;
        }

        var all = data.SelectMany(d => d).ToArray();
        return TestFiles.PngFromData(W, H, 6, 8, all);
    }

    /// <summary>
    /// Expected pixels come from Pixel and the palette, not from the decoder, so the two sides of
    /// the comparison stay independent.
    /// </summary>
    static (byte[] Png, byte[] Rgba) Make(string kind)
    {
        var expected = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var (r, g, b, a) = Pixel(x, y);
                byte grey = Grey(x, y);
                (byte, byte, byte, byte) px = kind switch
                {
                    "rgba8" or "rgba16" => (r, g, b, a),
                    "rgb8" => (r, g, b, 255),
                    "grey8" => (grey, grey, grey, 255),
                    "grey-alpha8" => (grey, grey, grey, a),
                    "grey1" => ((x + y) % 2 == 0 ? (byte)255 : (byte)0, (x + y) % 2 == 0 ? (byte)255 : (byte)0,
                        (x + y) % 2 == 0 ? (byte)255 : (byte)0, 255),
                    _ => PaletteColour(PaletteIndex(kind, x, y)),
                };
                // Four bytes a pixel, row by row from the top: pixel (2, 1) starts at (1 × 3 + 2)
                // × 4 = 20.
                int o = (y * W + x) * 4;
                (expected[o], expected[o + 1], expected[o + 2], expected[o + 3]) = px;
            }

        var rows = Rows(kind);
        // The number after the rows is the bytes in a whole pixel, from 1 for grey to 8 for 16-bit
        // RGBA. Kinds with several pixels to a byte pass 1, the least distance a PNG filter looks
        // back.
        byte[] png = kind switch
        {
            "rgba8" => TestFiles.Png(W, H, 6, 8, rows, 4),
            "rgb8" => TestFiles.Png(W, H, 2, 8, rows, 3),
            "grey8" => TestFiles.Png(W, H, 0, 8, rows, 1),
            "grey-alpha8" => TestFiles.Png(W, H, 4, 8, rows, 2),
            "rgba16" => TestFiles.Png(W, H, 6, 16, rows, 8),
            "grey1" => TestFiles.Png(W, H, 0, 1, rows, 1),
            "palette8" => TestFiles.Png(W, H, 3, 8, rows, 1, Palette(), Transparency()),
            _ => TestFiles.Png(W, H, 3, 2, rows, 1, Palette(), Transparency()),
        };
        return (png, expected);
    }

    /// <summary>
    /// Rows hold samples alone, without the filter byte that begins each row in a PNG.
    /// </summary>
    static byte[][] Rows(string kind)
    {
        var rows = new byte[H][];
        for (int y = 0; y < H; y++)
        {
            var row = new List<byte>();
            for (int x = 0; x < W; x++)
            {
                var (r, g, b, a) = Pixel(x, y);
                byte grey = Grey(x, y);
                // The kinds packed into bits have no case here; their row is still empty after
                // this loop and gets its single byte below.
                switch (kind)
                {
                    case "rgba8": row.AddRange(new[] { r, g, b, a }); break;
                    case "rgb8": row.AddRange(new[] { r, g, b }); break;
                    case "grey8": row.Add(grey); break;
                    case "grey-alpha8": row.AddRange(new[] { grey, a }); break;
                    // The low bytes differ from the high ones: only the high bytes may show.
                    case "rgba16": row.AddRange(new byte[] { r, 0x11, g, 0x22, b, 0x33, a, 0x44 }); break;
                    case "palette8": row.Add((byte)PaletteIndex(kind, x, y)); break;
                }
            }

            if (kind == "grey1")
            {
                int bits = 0;
                // The leftmost pixel takes the highest bit. Row 0 is white, black, white: 1010
                // 0000, or 0xA0.
                for (int x = 0; x < W; x++) bits |= ((x + y) % 2 == 0 ? 1 : 0) << (7 - x);
                row.Add((byte)bits);
            }
            else if (kind == "palette2")
            {
                int bits = 0;
                // Two bits a pixel, the leftmost highest. Row 0 has indices 0, 1, 2, which pack to
                // 00 01 10 00, or 0x18.
                for (int x = 0; x < W; x++) bits |= PaletteIndex(kind, x, y) << (6 - 2 * x);
                row.Add((byte)bits);
            }

            rows[y] = row.ToArray();
        }

        return rows;
    }

    /// <summary>
    /// The remainder keeps indices within the palette's four entries; a larger one would run off
    /// the end in PaletteColour.
    /// </summary>
    static int PaletteIndex(string kind, int x, int y) => kind == "palette2" ? (x + 2 * y) % 4 : (x * 5 + y) % 4;

    static byte[] Palette() => new byte[] { 10, 20, 30, 200, 100, 0, 0, 255, 0, 250, 250, 250 };

    /// <summary>Alpha for the first two palette entries; the others are opaque.</summary>
    static byte[] Transparency() => new byte[] { 0, 128 };

    /// <summary>
    /// Alpha comes from a list shorter than the palette: index 1 gives (200, 100, 0, 128), while
    /// index 3 lies past the list and gives (250, 250, 250, 255).
    /// </summary>
    static (byte, byte, byte, byte) PaletteColour(int index)
    {
        var p = Palette();
        var t = Transparency();
        return (p[index * 3], p[index * 3 + 1], p[index * 3 + 2], index < t.Length ? t[index] : (byte)255);
    }
    /// <summary>
    /// 16384 squared is 2^28 pixels. At 8 bytes each that is 2^31, one more than an int can hold,
    /// so the size itself is refused. At 6 or 4 bytes it fits, and the fault found is the missing
    /// data.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384, 6, 16, "Picture is too large")]
    [InlineData(16384, 16384, 2, 16, "Picture is truncated")]
    [InlineData(16384, 16384, 6, 8, "Picture is truncated")]
    public void A_header_claiming_more_than_its_data_or_memory_can_hold_is_refused_with_the_file_named(
        int width, int height, int colourType, int depth, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("glimmerfall-png-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Frames"));
            var path = Path.Combine(folder, "Frames", "02_huge.png");
            var packed = new MemoryStream();
            // The stream must be disposed before ToArray, since closing it writes the last block
            // and the checksum. It inflates to 4096 bytes, far less than the headers claim.
            using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                z.Write(new byte[4096]);
            File.WriteAllBytes(path, TestFiles.PngFromData(width, height, colourType, depth, packed.ToArray()));
            // A good picture in the same folder, so that the folder's error has to single out the
            // bad one.
            File.WriteAllBytes(Path.Combine(folder, "Frames", "01_small.png"), TestFiles.Png(4, 4));
            var resources = new Resources(folder);
            var one = Assert.Throws<ResourceException>(() => resources.Decode(new AssetRequest("Frames/02_huge.png", AssetKind.Picture)));
            Assert.Equal(path, one.FilePath);
            Assert.StartsWith(reason, one.Message);
            // Loaded with its folder, as the loading screen does, the picture is named, not the folder.
            var all = Assert.Throws<ResourceException>(() => resources.Decode(new AssetRequest("Frames", AssetKind.PictureFolder)));
            Assert.Equal(path, all.FilePath);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
