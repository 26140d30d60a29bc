/*
 * Checks how Resources turns files on disk into sprites, clips and errors. Each test writes its
 * files into a temporary folder through Write, loads them through a Resources rooted there, and
 * compares the result with numbers worked out from the bytes written. Header patches the fields of
 * a generated WAV to reach other formats and rates. The failure tests expect a ResourceException
 * that carries the full path of the bad file or folder.
 */
using System.Numerics;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Assets;

public sealed class ResourcesTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("assets-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Builds a new Resources on every access, so nothing kept in one instance can serve the next
    /// load; a test that needs one instance throughout must hold it in a local.
    /// </summary>
    Resources Resources => new(root);

    /// <summary>
    /// Creates the folders on the way and returns the full path, which the failure tests compare
    /// with ResourceException.FilePath.
    /// </summary>
    string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void FolderLoadsInOrdinalOrderWithPivotAndScale()
    {
        Write("Frames/b.png", TestFiles.Png(30, 60));
        Write("Frames/a.png", TestFiles.Png(30, 60));
        Write("Frames/B.png", TestFiles.Png(30, 60));
        // At 300 pixels per unit this one measures 300/300 by 150/300, that is 1 by 0.5 units,
        // while the 30 by 60 pictures measure 0.1 by 0.2.
        Write("Frames/10.png", TestFiles.Png(300, 150));
        Write("Frames/9.png", TestFiles.Png(30, 60));
        Write("Frames/C.PNG", TestFiles.Png(30, 60));
        Write("Frames/notes.txt", "not a picture"u8.ToArray());

        var sprites = Resources.LoadAllSprites("Frames", new Vector2(0.5f, 0.5f), 300f);

        // Ordinal order compares character codes: digits, then capitals, then small letters, with
        // 10 before 9 because '1' is below '9'. C.PNG is taken in spite of its capital extension,
        // and notes.txt is left out.
        Assert.Equal(new[] { "10", "9", "B", "C", "a", "b" }, sprites.Select(s => s.Name));
        var first = sprites[0];
        Assert.Equal(new Rect(0, 0, 300, 150), first.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), first.Pivot);
        Assert.Equal(300f, first.PixelsPerUnit);
        Assert.Equal(new Vector2(1f, 0.5f), first.WorldSize);
        Assert.Equal(new Vector2(0.1f, 0.2f), sprites[1].WorldSize);
        Assert.Equal(Path.Combine(root, "Frames", "10.png"), first.Texture.Path);
    }

    [Fact]
    public void SoundLengthComesFromItsData()
    {
        Write("sounds/beep.wav", TestFiles.Wav(22050, 44100, 2));
        var clip = Resources.LoadClip("sounds/beep.wav");
        Assert.Equal(0.5f, clip.Length, 5);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        Assert.Equal("beep", clip.Name);
    }

    /// <summary>A WAV of 8000 data bytes whose header says what a test wants, with a "fact" chunk when frames are given.</summary>
    static byte[] Header(int format, int channels, int rate, int bits, long byteRate, long? frames = null)
    {
        var wav = TestFiles.Wav(2000, 8000, 2);
        var span = wav.AsSpan();
        // Offsets of the plain WAV header: format tag 20, channels 22, rate 24, byte rate 28, bits
        // per sample 34. The block align at 32 is not rewritten, so a length has to follow from
        // the other fields.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(span[20..], (ushort)format);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)byteRate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[34..], (short)bits);
        if (frames is not { } n) return wav;
        var fact = new byte[12];
        "fact"u8.CopyTo(fact);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(fact.AsSpan(4), 4);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(fact.AsSpan(8), (uint)n);
        // The first 36 bytes are the RIFF header (12) and the fmt chunk (8 + 16), so the new chunk
        // lands just before the data chunk.
        return wav[..36].Concat(fact).Concat(wav[36..]).ToArray();
    }

    /// <summary>
    /// 1000 x 4 x 768000 is 3,072,000,000, above int.MaxValue, and leaves about 2.6 microseconds of
    /// sound. In the first compressed row 16000 samples at 8000 Hz give 2 s, while the byte rate
    /// would give 8000 / 4096, about 1.95 s, so the row proves that the fact chunk wins.
    /// </summary>
    [Theory]
    // 16-bit stereo PCM at 8 kHz: 8000 bytes are a quarter of a second.
    [InlineData(1, 2, 8000, 16, 32000, -1, 0.25)]
    // Float samples, 1000 channels of 32 bits at 768 kHz: rate x channels x bytes is past an int.
    [InlineData(3, 1000, 768000, 32, 0, -1, 8000.0 / (1000.0 * 4 * 768000))]
    // Compressed (4-bit ADPCM): the "fact" chunk counts the samples, else the byte rate gives the length.
    [InlineData(2, 1, 8000, 4, 4096, 16000, 2.0)]
    [InlineData(0x11, 1, 8000, 4, 4000, -1, 2.0)]
    public void SoundLengthsAreComputedWideAndFromTheFormat(int format, int channels, int rate, int bits, long byteRate, long frames, double seconds)
    {
        Write("sounds/s.wav", Header(format, channels, rate, bits, byteRate, frames < 0 ? null : frames));
        var clip = Resources.LoadClip("sounds/s.wav");
        Assert.True(float.IsFinite(clip.Length) && clip.Length > 0f, $"length {clip.Length}");
        // A fixed part plus a relative one: for the 2.6 microsecond sound the allowance is about 1
        // microsecond, so a length of zero would still fail.
        Assert.Equal(seconds, clip.Length, 1e-6 + seconds * 1e-5);
    }

    [Theory]
    [InlineData(1 << 30)]
    [InlineData(int.MaxValue)]
    [InlineData(-8000)]
    [InlineData(10)]
    public void AnImpossibleSampleRateIsRefusedWithTheFilesName(int rate)
    {
        var path = Write("sounds/rate.wav", Header(1, 2, rate, 16, 0));
        var e = Assert.Throws<ResourceException>(() => Resources.LoadClip("sounds/rate.wav"));
        Assert.Equal(path, e.FilePath);
        Assert.Contains("sample rate", e.Message);
    }

    /// <summary>
    /// Each label picks a case in the switch below; "missing wav" has none of its own and runs the
    /// default, as would a new label without a case.
    /// </summary>
    public static TheoryData<string> Failures => new()
    {
        "missing folder", "empty folder", "not a png", "truncated png", "truncated wav", "missing png", "missing wav",
        "wav chunk size overflows", "wav of 4-bit samples",
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void BadFilesRaiseAnErrorNamingTheFile(string what)
    {
        var png = TestFiles.Png(8, 8);
        var wav = TestFiles.Wav(1000, 8000, 1);
        var res = Resources;
        string expected;
        Action load;
        switch (what)
        {
            case "missing folder":
                expected = Path.Combine(root, "Frames");
                load = () => res.LoadAllSprites("Frames", Vector2.Zero, 100f);
                break;
            case "empty folder":
                Directory.CreateDirectory(expected = Path.Combine(root, "Frames"));
                load = () => res.LoadAllSprites("Frames", Vector2.Zero, 100f);
                break;
            case "not a png":
                // A good picture sorts first, so the error must name the second file and not the
                // folder or its first entry.
                Write("Frames/0.png", png);
                expected = Write("Frames/1.png", "<html>not found</html>"u8.ToArray());
                load = () => res.LoadAllSprites("Frames", Vector2.Zero, 100f);
                break;
            case "truncated png":
                expected = Write("Frames/0.png", png[..(png.Length / 2)]);
                load = () => res.LoadAllSprites("Frames", Vector2.Zero, 100f);
                break;
            case "truncated wav":
                expected = Write("sounds/cut.wav", wav[..(wav.Length / 2)]);
                load = () => res.LoadClip("sounds/cut.wav");
                break;
            case "wav chunk size overflows":
                // A chunk claims nearly 2 GiB: the walk must stop at the end of the file, not wrap around.
                var huge = (byte[])wav.Clone();
                // Offset 16 is the size field of the fmt chunk, whose body starts at 20: 20 +
                // 2,147,483,643 is past int.MaxValue and would turn negative in 32-bit arithmetic.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(huge.AsSpan(16), int.MaxValue - 4);
                expected = Write("sounds/huge.wav", huge);
                load = () => res.LoadClip("sounds/huge.wav");
                break;
            case "wav of 4-bit samples":
                var packed = (byte[])wav.Clone();
                // Offset 34 is the bits per sample. The format tag stays as generated, unlike in
                // the 4-bit ADPCM headers above, which do load.
                System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(packed.AsSpan(34), 4);
                expected = Write("sounds/packed.wav", packed);
                load = () => res.LoadClip("sounds/packed.wav");
                break;
            case "missing png":
                expected = Path.Combine(root, "ui", "gone.png");
                load = () => res.LoadTexture("ui/gone.png");
                break;
            default:
                expected = Path.Combine(root, "sounds", "gone.wav");
                load = () => res.LoadClip("sounds/gone.wav");
                break;
        }

        var e = Assert.Throws<ResourceException>(load);
        Assert.Equal(expected, e.FilePath);
        Assert.Contains(expected, e.Message);
    }
}
