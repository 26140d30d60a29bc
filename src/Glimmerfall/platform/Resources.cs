using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Glimmerfall.Platform;

/// <summary>
/// Finds the game's files under its assets folder: every image of a folder as sprites, sound clips and fonts.
/// Files are checked when loaded, so a missing or damaged file stops start-up with its name, not later.
/// </summary>
public sealed class Resources
{
    static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public Resources(string root) => Root = root;

    /// <summary>The resource store of the running world, for the palette, which lives outside the scene.</summary>
    public static Resources? Current { get; set; }

    /// <summary>The assets folder.</summary>
    public string Root { get; }

    public string PathOf(string relative) => System.IO.Path.Combine(Root, relative);

    /// <summary>
    /// Every PNG image of a folder under the assets folder, as sprites over the whole image, in the order of
    /// their file names compared ordinally.
    /// </summary>
    public Sprite[] LoadAllSprites(string folder, Vector2 pivot, float pixelsPerUnit)
    {
        var dir = PathOf(folder);
        if (!Directory.Exists(dir)) throw new ResourceException(dir, "Picture folder not found");
        string[] files;
        try
        {
            files = Directory.GetFiles(dir, "*.png");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ResourceException(dir, "Picture folder cannot be read");
        }

        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) throw new ResourceException(dir, "Picture folder holds no PNG image");
        var sprites = new Sprite[files.Length];
        for (int i = 0; i < files.Length; i++) sprites[i] = Sprite.Whole(ReadTexture(files[i]), pivot, pixelsPerUnit);
        return sprites;
    }

    public Texture LoadTexture(string relative) => ReadTexture(PathOf(relative));

    public Sprite LoadSprite(string relative, Vector2 pivot, float pixelsPerUnit) =>
        Sprite.Whole(LoadTexture(relative), pivot, pixelsPerUnit);

    public SoundClip LoadClip(string relative) => ReadWave(PathOf(relative));

    /// <summary>The full path of a font file, checked to exist and to look like a TrueType font.</summary>
    public string LoadFontPath(string relative)
    {
        var path = PathOf(relative);
        byte[] head = ReadHead(path, 4, "Font");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(head);
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F)
            throw new ResourceException(path, "Font is not a TrueType file");
        return path;
    }

    static Texture ReadTexture(string path)
    {
        byte[] data = ReadAll(path, "Picture");
        if (data.Length < 8 + 25 + 12 || !data.AsSpan(0, 8).SequenceEqual(PngSignature))
            throw new ResourceException(path, "Picture is not a PNG image");
        if (Encoding.ASCII.GetString(data, 12, 4) != "IHDR")
            throw new ResourceException(path, "Picture is not a PNG image");
        int width = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16));
        int height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
        if (width <= 0 || height <= 0) throw new ResourceException(path, "Picture has no pixels");
        // A cut-off download or copy loses the closing chunk first.
        if (Encoding.ASCII.GetString(data, data.Length - 8, 4) != "IEND")
            throw new ResourceException(path, "Picture is truncated");
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        return new Texture(name, path, width, height);
    }

    static SoundClip ReadWave(string path)
    {
        byte[] data = ReadAll(path, "Sound");
        if (data.Length < 12 || Encoding.ASCII.GetString(data, 0, 4) != "RIFF" ||
            Encoding.ASCII.GetString(data, 8, 4) != "WAVE")
            throw new ResourceException(path, "Sound is not a WAV file");
        long pos = 12;
        int channels = 0, rate = 0, bits = 0;
        long dataBytes = -1;
        while (pos + 8 <= data.Length)
        {
            int at = (int)pos;
            string id = Encoding.ASCII.GetString(data, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at + 4));
            if (size < 0) break;
            int body = at + 8;
            if (id == "fmt " && body + 16 <= data.Length)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                if ((long)body + size > data.Length) throw new ResourceException(path, "Sound is truncated");
                dataBytes = size;
            }

            // A size past the end of the file stops the walk; sizes are read as longs so a huge one cannot wrap.
            pos = (long)body + size + (size & 1);
        }

        if (channels <= 0 || rate <= 0 || bits < 8 || bits % 8 != 0 || dataBytes < 0)
            throw new ResourceException(path, "Sound is not a WAV file");
        float length = (float)(dataBytes / (double)(channels * (bits / 8) * rate));
        return new SoundClip(System.IO.Path.GetFileNameWithoutExtension(path), path, length, rate, channels);
    }

    static byte[] ReadAll(string path, string what)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ResourceException(path, $"{what} file not found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ResourceException(path, $"{what} file cannot be read");
        }
    }

    static byte[] ReadHead(string path, int count, string what)
    {
        byte[] all = ReadAll(path, what);
        if (all.Length < count) throw new ResourceException(path, $"{what} file is truncated");
        return all.AsSpan(0, count).ToArray();
    }
}
