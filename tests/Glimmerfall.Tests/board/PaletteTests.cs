/*
 * Checks the palette that ResourceLoader.GetInstance builds for the running host: five fixed gem
 * colours, and one frame per PNG in the Frames folder of the host's assets. Some tests use the
 * default assets, others write tiny PNGs into a temporary folder and pass its root to
 * HeadlessHost. A host must exist before GetInstance is called, and the palette lasts as long as
 * that host's run. Hosts are locals, so they are disposed before the test class deletes the
 * folder.
 */
using System.Buffers.Binary;
using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Xunit;

namespace Glimmerfall.Tests.Board;

public class PaletteTests : IDisposable
{
    /// <summary>
    /// Only a path at first; FramesFolder creates the directory. The GUID keeps test runs from
    /// sharing files.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "glimmerfall-palette-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests on the default assets never create the folder, and Directory.Delete would throw
        // for a missing one.
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    // The resource store reads only a PNG's signature, header and closing chunk.
    static void WritePng(string path, int width, int height)
    {
        // 8 bytes of signature, 25 for the IHDR chunk (length, type, 13 bytes of data, checksum)
        // and 12 for IEND. The checksums and the IEND length stay zero.
        var data = new byte[45];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(data, 0);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(8), 13);
        "IHDR"u8.CopyTo(data.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(20), height);
        // Bit depth 8 and, in the next byte, colour type 6, which is RGBA.
        data[24] = 8;
        data[25] = 6;
        "IEND"u8.CopyTo(data.AsSpan(37));
        File.WriteAllBytes(path, data);
    }

    /// <summary>
    /// Heights are twice the widths, so swapped dimensions would show. The result is the Frames
    /// folder itself; its parent is what a host takes as assets.
    /// </summary>
    string FramesFolder(params (string Name, int Width)[] images)
    {
        var frames = Path.Combine(root, "Frames");
        Directory.CreateDirectory(frames);
        foreach (var (name, width) in images) WritePng(Path.Combine(frames, name), width, width * 2);
        return frames;
    }

    [Fact]
    public void PaletteHoldsTheFiveGemColours()
    {
        using var host = new HeadlessHost();
        var palette = ResourceLoader.GetInstance();

        var bytes = new Color32[]
        {
            new(255, 95, 171, 255), new(63, 183, 233, 255), new(74, 241, 42, 255), new(255, 255, 0, 255),
            new(185, 96, 255, 255),
        };
        Assert.Equal(5, palette.colors.Length);
        for (int k = 0; k < 5; k++)
        {
            var b = bytes[k];
            Assert.Equal(new Color(b.r / 255f, b.g / 255f, b.b / 255f, b.a / 255f), palette.colors[k]);
            // Converting back to bytes must give the same values, with nothing lost in the
            // division by 255.
            Assert.Equal(b, (Color32)palette.colors[k]);
        }
    }

    [Fact]
    public void GameFramesAreWholePicturesInNameOrder()
    {
        using var host = new HeadlessHost();
        var palette = ResourceLoader.GetInstance();

        var files = Directory.GetFiles(Path.Combine(host.World.Resources.Root, "Frames"), "*.png");
        // GetFiles promises no order, so the expected list is sorted by the same ordinal rule as
        // the frames.
        Array.Sort(files, StringComparer.Ordinal);
        Assert.True(palette.frames.Length >= 5);
        Assert.Equal(files, palette.frames.Select(f => f.Texture.Path));
        Assert.All(palette.frames, f =>
        {
            Assert.Equal(new Rect(0, 0, f.Texture.Width, f.Texture.Height), f.Rect);
            Assert.Equal(new Vector2(0.5f, 0.5f), f.Pivot);
            Assert.Equal(300f, f.PixelsPerUnit);
        });
    }

    [Fact]
    public void FramesAreSortedOrdinallyAndOtherFilesIgnored()
    {
        // Written out of order, with a distinct width per name. Ordinal order puts digits before
        // capitals and capitals before small letters, and "10" before "9" because '1' is less than
        // '9'.
        var frames = FramesFolder(("b.png", 10), ("a.png", 20), ("B.png", 30), ("10.png", 40), ("9.png", 50));
        File.WriteAllText(Path.Combine(frames, "notes.txt"), "not a picture");
        using var host = new HeadlessHost(assets: root);

        var palette = ResourceLoader.GetInstance();

        Assert.Equal(new[] { "10", "9", "B", "a", "b" }, palette.frames.Select(f => f.Name));
        Assert.Equal(new[] { 40f, 50f, 30f, 20f, 10f }, palette.frames.Select(f => f.Rect.width));
        // The first frame is 10.png, 40 by 80 pixels, at 300 pixels per unit.
        Assert.Equal(new Vector2(40 / 300f, 80 / 300f), palette.frames[0].WorldSize);
    }

    [Fact]
    public void OnePaletteServesTheWholeRunOfAWorld()
    {
        ResourceLoader first;
        using (new HeadlessHost())
        {
            first = ResourceLoader.GetInstance();
            Assert.Same(first, ResourceLoader.GetInstance());
        }

        // The first host is gone by now. Five pictures are supplied because too few would make
        // GetInstance throw.
        using var host = new HeadlessHost(assets: Path.GetDirectoryName(FramesFolder(
            ("0.png", 8), ("1.png", 8), ("2.png", 8), ("3.png", 8), ("4.png", 8)))!);
        var second = ResourceLoader.GetInstance();
        Assert.NotSame(first, second);
        // Width 8 proves that the frames were read from the new folder.
        Assert.Equal(8f, second.frames[0].Rect.width);
    }

    [Fact]
    public void TooFewPicturesStopStartUpNamingTheFolder()
    {
        var frames = FramesFolder(("0.png", 8), ("1.png", 8), ("2.png", 8));
        using var host = new HeadlessHost(assets: root);

        // The host itself starts with three pictures; the error comes from the first request for
        // the palette.
        var error = Assert.Throws<ResourceException>(() => ResourceLoader.GetInstance());
        Assert.Equal(frames, error.FilePath);
        Assert.Contains("3", error.Message);
    }
}
