using System.Globalization;
using System.Text.Json;

namespace Glimmerfall.Platform;

/// <summary>
/// A store kept in a JSON file, rewritten on every change through a temporary file renamed over the old one,
/// so a crash or a power cut leaves either the old file or the new one, never half of one. A file that cannot
/// be read is moved aside (kept, not deleted), the defaults are used, and a warning is logged.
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

    public FilePreferenceStore(string path, ILog log)
        : this(path, log, File.ReadAllBytes)
    {
    }

    /// <summary>For tests: a store whose file is read through <paramref name="read"/>.</summary>
    internal FilePreferenceStore(string path, ILog log, Func<string, byte[]> read)
    {
        FilePath = path;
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

    /// <summary>Where the last unreadable file was moved to, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The standard place of the preferences file for this user.</summary>
    public static string DefaultPath()
    {
        return Path.Combine(UserFolders.Config(), "preferences.json");
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = read(FilePath);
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
            log.Warn($"Preferences file {FilePath} cannot be read ({e.Message}); using defaults for this run, " +
                     "and the file is left as it is.");
        }
    }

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
        for (int n = 2; File.Exists(aside); n++) aside = $"{stamped}-{n}";
        try
        {
            File.Move(FilePath, aside, overwrite: false);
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
        var temp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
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

            File.Move(temp, FilePath, overwrite: true);
            saveFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailureLogged) log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            saveFailureLogged = true;
        }
    }

    static IEnumerable<KeyValuePair<string, T>> Sorted<T>(Dictionary<string, T> d) =>
        d.OrderBy(p => p.Key, StringComparer.Ordinal);
}
