using System.Globalization;
using System.Text.Json;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Storage;

/// <summary>
/// A store kept in a JSON file, rewritten on every change through a temporary file renamed over the old one,
/// so a crash or a power cut leaves either the old file or the new one, never half of one. A file that cannot
/// be read is moved aside (kept, not deleted), the defaults are used, and a warning is logged. Only a regular file
/// up to <see cref="MaxBytes"/> is read; anything else at its place is moved aside the same way.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStore
{
    const int FormatVersion = 1;

    // The file is read by people too: keep quotes and letters as they are. It is never embedded in a page.
    static readonly System.Text.Encodings.Web.JavaScriptEncoder ReadableText =
        System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
    readonly ILog log;
    readonly Func<string, byte[]> read;
    bool saveFailureLogged;

    /// <summary>The largest preferences file that is read; a bigger one is damaged (the game writes a few kilobytes).</summary>
    public const long MaxBytes = 4 << 20;

    public FilePreferenceStore(string path, ILog log)
        : this(path, log, ReadCapped)
    {
    }

    /// <summary>For tests: a store whose file is read through <paramref name="read"/>.</summary>
    internal FilePreferenceStore(string path, ILog log, Func<string, byte[]> read)
    {
        FilePath = path;
        SavePath = path;
        this.log = log;
        this.read = read;
        Load();
    }

    /// <summary>
    /// True when the file exists but could not be read (no permission, a disk error): the store then keeps its
    /// changes in memory for this run and never writes, so the player's records in that file are not replaced.
    /// </summary>
    public bool ReadOnly { get; private set; }

    public string FilePath { get; }

    /// <summary>Where saves go: the file, or the file a link at its place leads to.</summary>
    public string SavePath { get; private set; }

    /// <summary>Where the last unreadable file was moved to, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The standard place of the preferences file for this user.</summary>
    public static string DefaultPath()
    {
        return Path.Combine(UserFolders.Config(), "preferences.json");
    }

    void Load()
    {
        if (!Inspect(out string? notAFile)) return;
        if (notAFile != null)
        {
            SetAside(notAFile);
            return;
        }

        try
        {
            var bytes = read(SavePath);
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            SetAside(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReadOnly = true;
            log.Warn($"Preferences file {FilePath} cannot be read ({e.Message}); the defaults are used, and nothing " +
                     "is saved in this run (settings and records included), so that the file is left as it is.");
        }
    }

    /// <summary>
    /// Looks at what stands at the file's place without opening it: false when nothing does. Anything but a
    /// regular file of a sane size (a folder, a pipe or a device that would block or never end, a link that leads
    /// nowhere, a file too big to be ours) gets a reason to be moved aside. A link to a good file is followed,
    /// and saves go to that file, so the link stays.
    /// </summary>
    bool Inspect(out string? notAFile)
    {
        notAFile = null;
        FileSystemInfo entry = Directory.Exists(FilePath) ? new DirectoryInfo(FilePath) : new FileInfo(FilePath);
        if (!entry.Exists && entry.LinkTarget == null) return false;
        if (entry.LinkTarget != null)
        {
            FileSystemInfo? target;
            try
            {
                target = entry.ResolveLinkTarget(returnFinalTarget: true);
            }
            catch (IOException e)
            {
                notAFile = $"it is a link that cannot be followed: {e.Message}";
                return true;
            }

            if (target is not { Exists: true })
            {
                notAFile = $"it is a link to {entry.LinkTarget}, which does not exist";
                return true;
            }

            if (target is DirectoryInfo)
            {
                notAFile = $"it is a link to the folder {target.FullName}";
                return true;
            }

            SavePath = target.FullName;
            entry = target;
        }

        if (entry is DirectoryInfo)
            notAFile = "it is a folder";
        else if (((FileInfo)entry).Length == 0)
            notAFile = "it is empty, or not a regular file (a pipe or a device)";
        else if (((FileInfo)entry).Length > MaxBytes)
            notAFile = $"it holds {((FileInfo)entry).Length} bytes, more than the {MaxBytes} a preferences file may";
        return true;
    }

    /// <summary>Reads at most <see cref="MaxBytes"/>; a file that grew past them since it was looked at is damaged.</summary>
    static byte[] ReadCapped(string path) => SmallFile.ReadCapped(path, MaxBytes);

    void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "version":
                    break;
                case "ints":
                    foreach (var p in Members(section)) ints[p.Name] = p.Value.GetInt32();
                    break;
                case "floats":
                    foreach (var p in Members(section)) floats[p.Name] = ReadFloat(p.Value);
                    break;
                case "strings":
                    foreach (var p in Members(section))
                        strings[p.Name] = p.Value.GetString() ?? throw new InvalidDataException($"{p.Name} is null");
                    break;
                default:
                    throw new InvalidDataException($"unknown section '{section.Name}'");
            }
        }
    }

    static JsonElement.ObjectEnumerator Members(JsonProperty section)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"section '{section.Name}' is not an object");
        return section.Value.EnumerateObject();
    }

    static float ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
            return float.Parse(e.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
        return e.GetSingle();
    }

    void SetAside(string reason)
    {
        var stamped = $"{FilePath}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var aside = stamped;
        // Never over an older copy: each damaged file is kept.
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stamped}-{n}";
        // Saves go to a new file at the store's place; a link moved aside keeps leading to what it led to.
        SavePath = FilePath;
        try
        {
            var entry = new FileInfo(FilePath);
            if (entry.LinkTarget == null && Directory.Exists(FilePath)) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside, overwrite: false);
            SetAsidePath = aside;
            log.Warn($"Preferences file {FilePath} is damaged ({reason}); it was moved to {aside} and the defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Preferences file {FilePath} is damaged ({reason}) and could not be moved aside ({e.Message}); the defaults are used.");
        }
    }

    protected override void Changed() => Save();

    void Save()
    {
        if (ReadOnly) return;
        var temp = SavePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(SavePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = ReadableText }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("version", FormatVersion);
                    w.WriteStartObject("ints");
                    foreach (var (k, v) in Sorted(ints)) w.WriteNumber(k, v);
                    w.WriteEndObject();
                    w.WriteStartObject("floats");
                    foreach (var (k, v) in Sorted(floats))
                    {
                        if (float.IsFinite(v)) w.WriteNumber(k, v);
                        else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
                    }

                    w.WriteEndObject();
                    w.WriteStartObject("strings");
                    foreach (var (k, v) in Sorted(strings)) w.WriteString(k, v);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, SavePath, overwrite: true);
            saveFailureLogged = false;
        }
        // The writer refuses a value too long for a JSON document (some 166 million characters).
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            if (!saveFailureLogged) log.Error($"Preferences could not be saved to {SavePath}: {e.Message}");
            saveFailureLogged = true;
            TryDelete(temp);
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    static IEnumerable<KeyValuePair<string, T>> Sorted<T>(Dictionary<string, T> d) =>
        d.OrderBy(p => p.Key, StringComparer.Ordinal);
}
