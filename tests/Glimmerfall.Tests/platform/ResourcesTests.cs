/*
 * Checks how Resources turns picture and sound files under a root folder into sprites and clips,
 * and how it reports files it cannot load. Each test gets its own temporary folder, fills it
 * through Write with bytes made by TestFiles, then loads by paths relative to that folder. The
 * failure cases share one test, which picks its files and its call by name and expects a
 * ResourceException carrying the full path.
 */
using System.Numerics;
using Glimmerfall.Platform;
using Xunit;

namespace Glimmerfall.Tests.Platform;

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// An absolute path, so the paths expected below can be compared as plain strings.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("assets-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Makes a new loader on each use, so no loader state passes from one call to the next.
    /// </summary>
    Resources Resources => new(root);

    /// <summary>
    /// Creates missing folders on the way and returns the full path, which the failure cases use as
    /// the path the error must name.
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
        Write("Frames/10.png", TestFiles.Png(300, 150));
        Write("Frames/9.png", TestFiles.Png(30, 60));
        Write("Frames/notes.txt", "not a picture"u8.ToArray());

        // Ordinal order compares character codes: '1' (49), '9' (57), 'B' (66), 'a' (97), 'b'
        // (98). So "10" comes before "9" and capitals before small letters. The text file must be
        // passed over, leaving five sprites.
        var sprites = Resources.LoadAllSprites("Frames", new Vector2(0.5f, 0.5f), 300f);

        Assert.Equal(new[] { "10", "9", "B", "a", "b" }, sprites.Select(s => s.Name));
        var first = sprites[0];
        Assert.Equal(new Rect(0, 0, 300, 150), first.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), first.Pivot);
        Assert.Equal(300f, first.PixelsPerUnit);
        // World size is pixels divided by pixels per unit: 300 / 300 = 1 by 150 / 300 = 0.5. The
        // next sprite, 30 by 60 pixels, gives 0.1 by 0.2.
        Assert.Equal(new Vector2(1f, 0.5f), first.WorldSize);
        Assert.Equal(new Vector2(0.1f, 0.2f), sprites[1].WorldSize);
        Assert.Equal(Path.Combine(root, "Frames", "10.png"), first.Texture.Path);
    }

    [Fact]
    public void SoundLengthComesFromItsData()
    {
        // 22050 samples per channel at 44100 a second make 0.5 seconds. Counting both channels'
        // samples together would give 1 second.
        Write("sounds/beep.wav", TestFiles.Wav(22050, 44100, 2));
        var clip = Resources.LoadClip("sounds/beep.wav");
        Assert.Equal(0.5f, clip.Length, 5);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        Assert.Equal("beep", clip.Name);
    }

    /// <summary>
    /// Each name selects a case in the switch below. "missing wav" has no case of its own and lands
    /// in the default, as would a misspelt name.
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
                // A good picture comes first, so the error has to name the second file, not the
                // folder or the first one.
                Write("Frames/0.png", png);
                expected = Write("Frames/1.png", "<html>not found</html>"u8.ToArray());
                load = () => res.LoadAllSprites("Frames", Vector2.Zero, 100f);
                break;
            case "truncated png":
                // Half the file still starts with a proper PNG signature, so only reading further
                // can reveal the damage.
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
                // Offset 16 holds the size of the first chunk, whose data starts at 20. Since 20 +
                // 2147483643 is more than an int can hold, a plain int sum would turn negative.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(huge.AsSpan(16), int.MaxValue - 4);
                expected = Write("sounds/huge.wav", huge);
                load = () => res.LoadClip("sounds/huge.wav");
                break;
            case "wav of 4-bit samples":
                var packed = (byte[])wav.Clone();
                // Offset 34 is the bits-per-sample field of the format chunk; the rest of the file
                // stays well formed.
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

        // The call is kept in a delegate so that it throws inside the assertion, which accepts
        // exactly this exception type and no derived one.
        var e = Assert.Throws<ResourceException>(load);
        Assert.Equal(expected, e.FilePath);
        Assert.Contains(expected, e.Message);
    }
}
