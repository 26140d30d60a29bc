using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Storage;

namespace Glimmerfall.Engine.Assets;

/// <summary>
/// Finds the game's files under its assets folder: every image of a folder as sprites, sound clips and fonts.
/// Files are checked when loaded, so a missing or damaged file stops start-up with its name, not later.
/// <para>
/// The background loader decodes files in full off the frame loop (<see cref="Decode"/>) and keeps them here
/// (<see cref="Keep"/>); a later load of a kept file or folder takes the kept copy and reads nothing.
/// </para>
/// </summary>
public sealed class Resources
{
    /// <summary>The interface's font, under the assets folder.</summary>
    public const string InterfaceFont = "fonts/DejaVuSans-Bold.ttf";

    readonly Dictionary<string, object> kept = new(StringComparer.Ordinal);
    readonly Dictionary<string, string[]> keptFolders = new(StringComparer.Ordinal);

    public Resources(string root) => Root = root;

    /// <summary>Files read from disk on the frame loop, that is, not taken from what the background loader kept.</summary>
    public int DirectReads { get; private set; }

    /// <summary>The resource store of the running world, for the palette, which lives outside the scene.</summary>
    public static Resources? Current { get; set; }

    /// <summary>The assets folder.</summary>
    public string Root { get; }

    public string PathOf(string relative) => System.IO.Path.Combine(Root, relative);

    /// <summary>One spelling per file, whichever separators or relative parts reached it.</summary>
    static string Key(string path) => System.IO.Path.GetFullPath(path);

    /// <summary>
    /// Every PNG image of a folder under the assets folder, as sprites over the whole image, in the order of
    /// their file names compared ordinally.
    /// </summary>
    public Sprite[] LoadAllSprites(string folder, Vector2 pivot, float pixelsPerUnit)
    {
        var dir = PathOf(folder);
        if (keptFolders.TryGetValue(Key(dir), out var keptFiles))
        {
            var fromKept = new Sprite[keptFiles.Length];
            for (int i = 0; i < keptFiles.Length; i++) fromKept[i] = Sprite.Whole(TextureAt(keptFiles[i]), pivot, pixelsPerUnit);
            return fromKept;
        }

        var files = PicturesOf(dir);
        var sprites = new Sprite[files.Length];
        for (int i = 0; i < files.Length; i++) sprites[i] = Sprite.Whole(TextureAt(files[i]), pivot, pixelsPerUnit);
        return sprites;
    }

    /// <summary>The PNG files of a folder, sorted ordinally; refuses a missing, unreadable or empty folder.</summary>
    static string[] PicturesOf(string dir)
    {
        if (!Directory.Exists(dir)) throw new ResourceException(dir, "Picture folder not found");
        string[] files;
        try
        {
            files = Directory.GetFiles(dir, "*.png", new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ResourceException(dir, "Picture folder cannot be read");
        }

        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) throw new ResourceException(dir, "Picture folder holds no PNG image");
        return files;
    }

    public Texture LoadTexture(string relative) => TextureAt(PathOf(relative));

    public Sprite LoadSprite(string relative, Vector2 pivot, float pixelsPerUnit) =>
        Sprite.Whole(LoadTexture(relative), pivot, pixelsPerUnit);

    public SoundClip LoadClip(string relative)
    {
        var path = PathOf(relative);
        if (kept.TryGetValue(Key(path), out var clip) && clip is SoundClip k) return k;
        DirectReads++;
        return ReadWave(path, keepSamples: false);
    }

    /// <summary>The font file the background loader kept, or null when it kept none of that name.</summary>
    public FontFile? KeptFont(string relative) => kept.TryGetValue(Key(PathOf(relative)), out var f) ? f as FontFile : null;

    /// <summary>
    /// Reads and decodes one asset in full: a picture to its pixels, a sound to its samples, a font to its bytes
    /// after a check of its table directory; a folder of pictures to every picture in it. Touches nothing
    /// shared, so it may run on any thread. A missing or damaged file raises a <see cref="ResourceException"/>.
    /// </summary>
    public object Decode(AssetRequest request)
    {
        var path = PathOf(request.Path);
        switch (request.Kind)
        {
            case AssetKind.Picture:
                return DecodeTexture(path);
            case AssetKind.Sound:
                return ReadWave(path, keepSamples: true);
            case AssetKind.Font:
                return DecodeFont(path);
            default:
                var files = PicturesOf(path);
                var textures = new Texture[files.Length];
                for (int i = 0; i < files.Length; i++) textures[i] = DecodeTexture(files[i]);
                return new PictureFolder(path, textures);
        }
    }

    /// <summary>Keeps what <see cref="Decode"/> made, for the loads that follow. Frame loop only.</summary>
    public void Keep(object decoded)
    {
        switch (decoded)
        {
            case Texture t:
                kept[Key(t.Path)] = t;
                break;
            case SoundClip c:
                kept[Key(c.Path)] = c;
                break;
            case FontFile f:
                kept[Key(f.Path)] = f;
                break;
            case PictureFolder folder:
                foreach (var t in folder.Textures) kept[Key(t.Path)] = t;
                keptFolders[Key(folder.Path)] = folder.Textures.Select(t => t.Path).ToArray();
                break;
        }
    }

    Texture TextureAt(string path)
    {
        if (kept.TryGetValue(Key(path), out var t) && t is Texture k) return k;
        DirectReads++;
        return ReadTexture(path);
    }

    static Texture DecodeTexture(string path)
    {
        byte[] data = ReadAll(path, "Picture");
        var pixels = PngDecoder.Decode(data, path);
        var (width, height) = PngDecoder.ReadSize(data, path);
        return new Texture(System.IO.Path.GetFileNameWithoutExtension(path), path, width, height) { Pixels = pixels };
    }

    /// <summary>
    /// A TrueType or OpenType file whose table directory lies inside the file and names the tables a font
    /// cannot draw without; a cut-off copy loses tables at its end first.
    /// </summary>
    static FontFile DecodeFont(string path)
    {
        byte[] data = ReadAll(path, "Font");
        if (data.Length < 12) throw new ResourceException(path, "Font file is truncated");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F)
            throw new ResourceException(path, "Font is not a TrueType file");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        if (12 + tables * 16 > data.Length) throw new ResourceException(path, "Font file is truncated");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + i * 16;
            string name = Encoding.ASCII.GetString(data, at, 4);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8));
            long length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 12));
            if (offset + length > data.Length) throw new ResourceException(path, "Font file is truncated");
            names.Add(name);
        }

        foreach (var needed in new[] { "cmap", "head", "hhea", "hmtx" })
            if (!names.Contains(needed))
                throw new ResourceException(path, "Font file is damaged");
        if (!names.Contains("glyf") && !names.Contains("CFF "))
            throw new ResourceException(path, "Font file is damaged");
        return new FontFile(path, data);
    }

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
        var (width, height) = PngDecoder.ReadSize(data, path);
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        return new Texture(name, path, width, height);
    }

    /// <summary>The sample rates a sound may have; anything outside is a damaged header, not a sound.</summary>
    public const int MinSampleRate = 1000;
    public const int MaxSampleRate = 768000;

    static SoundClip ReadWave(string path, bool keepSamples)
    {
        byte[] data = ReadAll(path, "Sound");
        if (data.Length < 12 || Encoding.ASCII.GetString(data, 0, 4) != "RIFF" ||
            Encoding.ASCII.GetString(data, 8, 4) != "WAVE")
            throw new ResourceException(path, "Sound is not a WAV file");
        long pos = 12;
        int channels = 0, rate = 0, bits = 0, format = 0;
        long byteRate = 0, frames = -1;
        long dataBytes = -1;
        int dataAt = 0;
        while (pos + 8 <= data.Length)
        {
            int at = (int)pos;
            string id = Encoding.ASCII.GetString(data, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at + 4));
            if (size < 0) break;
            int body = at + 8;
            if (id == "fmt " && body + 16 <= data.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                channels = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4));
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body + 8));
                bits = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(body + 14));
            }
            else if (id == "fact" && body + 4 <= data.Length)
            {
                frames = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body));
            }
            else if (id == "data")
            {
                if ((long)body + size > data.Length) throw new ResourceException(path, "Sound is truncated");
                dataBytes = size;
                dataAt = body;
            }

            // A size past the end of the file stops the walk; sizes are read as longs so a huge one cannot wrap.
            pos = (long)body + size + (size & 1);
        }

        if (channels <= 0 || rate == 0 || dataBytes < 0)
            throw new ResourceException(path, "Sound is not a WAV file");
        if (rate < MinSampleRate || rate > MaxSampleRate)
            throw new ResourceException(path, $"Sound has an impossible sample rate of {rate} Hz");
        double seconds;
        if (format is PcmFormat or FloatFormat or ExtensibleFormat)
        {
            if (bits < 8 || bits % 8 != 0) throw new ResourceException(path, "Sound is not a WAV file");
            // In wide arithmetic: rate x channels x bytes overflows an int long before a rate is absurd.
            seconds = dataBytes / ((double)channels * (bits / 8) * rate);
        }
        else if (frames >= 0)
        {
            // Compressed: its samples are counted in its "fact" chunk.
            seconds = frames / (double)rate;
        }
        else if (byteRate > 0)
        {
            seconds = dataBytes / (double)byteRate;
        }
        else throw new ResourceException(path, "Sound is compressed and gives no length");

        var clip = new SoundClip(System.IO.Path.GetFileNameWithoutExtension(path), path, (float)seconds, rate, channels);
        if (keepSamples)
        {
            // Only plain integer samples (format 1) of 8 or 16 bits are taken as they stand; others stay for the device to decode.
            if (format == PcmFormat && bits is 8 or 16)
                clip.SetSamples(data.AsSpan(dataAt, (int)dataBytes).ToArray(), bits);
        }

        return clip;
    }

    const int PcmFormat = 1;
    const int FloatFormat = 3;
    const int ExtensibleFormat = 0xFFFE;

    /// <summary>The largest asset file read, in bytes: far above any picture, sound or font the game ships.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    static byte[] ReadAll(string path, string what)
    {
        try
        {
            // Only a regular file within the cap: a pipe in its place would hang the load, and a link to a device
            // that never ends would run the game out of memory.
            return SmallFile.Read(path, MaxFileBytes) ?? throw new ResourceException(path, $"{what} file not found");
        }
        catch (InvalidDataException e)
        {
            throw new ResourceException(path, $"{what} file cannot be read ({e.Message})");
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
