using System.Globalization;
using System.Text.Json;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Storage;

namespace Glimmerfall.Online.Ads;

/// <summary>
/// The house advert service's file: its adverts and its own settings (how long a load takes, how long before a
/// full-screen advert may be closed, and a switch that makes every load fail, to see the game without adverts).
/// </summary>
public sealed class HouseAdCatalogue
{
    /// <summary>Most adverts taken from one file; the rest are ignored.</summary>
    public const int MaxAdverts = 64;

    /// <summary>Largest file read, in bytes.</summary>
    public const int MaxBytes = 256 * 1024;

    public HouseAdCatalogue(IReadOnlyList<HouseAdvert> adverts, bool failLoads, float loadDelay, float closeAfter)
    {
        Adverts = adverts;
        FailLoads = failLoads;
        LoadDelay = loadDelay;
        CloseAfter = closeAfter;
    }

    public IReadOnlyList<HouseAdvert> Adverts { get; }

    /// <summary>Every load fails, on purpose.</summary>
    public bool FailLoads { get; }

    /// <summary>Seconds between a load request and its answer.</summary>
    public float LoadDelay { get; }

    /// <summary>Seconds a full-screen advert stays before its close control appears.</summary>
    public float CloseAfter { get; }

    /// <exception cref="AdServiceException">The file is missing, too large, not a regular file, or not a catalogue.</exception>
    public static HouseAdCatalogue Read(string path)
    {
        byte[] bytes;
        try
        {
            // Only a regular file within the cap: a pipe in its place would hang the game, and a link to a device
            // that never ends would run it out of memory.
            bytes = SmallFile.Read(path, MaxBytes) ?? throw new AdServiceException($"Advert catalogue not found: {path}");
        }
        catch (InvalidDataException e)
        {
            throw new AdServiceException($"Advert catalogue cannot be read ({e.Message}): {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AdServiceException($"Advert catalogue cannot be read ({e.Message}): {path}");
        }

        return Parse(bytes, path);
    }

    public static HouseAdCatalogue Parse(byte[] json, string path)
    {
        try
        {
            using var doc = JsonText.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("adverts", out var list) ||
                list.ValueKind != JsonValueKind.Array)
                throw new AdServiceException($"Advert catalogue has no adverts: {path}");
            var adverts = new List<HouseAdvert>();
            foreach (var item in list.EnumerateArray())
            {
                if (adverts.Count >= MaxAdverts) break;
                if (item.ValueKind != JsonValueKind.Object) continue;
                string title = Text(item, "title");
                if (title.Length == 0) continue;
                var formats = new List<string>();
                if (item.TryGetProperty("formats", out var f) && f.ValueKind == JsonValueKind.Array)
                    foreach (var format in f.EnumerateArray())
                        if (format.ValueKind == JsonValueKind.String)
                            formats.Add(format.GetString()!);
                adverts.Add(new HouseAdvert(Text(item, "id"), title, Text(item, "text"), Text(item, "picture"),
                    Colour(Text(item, "colour")), formats));
            }

            if (adverts.Count == 0) throw new AdServiceException($"Advert catalogue has no adverts: {path}");
            bool fail = root.TryGetProperty("failLoads", out var failing) && failing.ValueKind == JsonValueKind.True;
            return new HouseAdCatalogue(adverts, fail, Seconds(root, "loadDelaySeconds", 0.6f), Seconds(root, "closeAfterSeconds", 3f));
        }
        catch (JsonException)
        {
            throw new AdServiceException($"Advert catalogue is not valid JSON: {path}");
        }
        // Whatever else a strange file makes the reader throw is still the catalogue's own error.
        catch (Exception e) when (e is not AdServiceException and not OutOfMemoryException)
        {
            throw new AdServiceException($"Advert catalogue cannot be read ({e.GetType().Name}: {e.Message}): {path}");
        }
    }

    /// <summary>
    /// Whether an advert's picture names a file under the assets folder, as the catalogue's pictures do
    /// ("Frames/02_square.png"): not an absolute path, and no ".." that climbs out of it.
    /// </summary>
    public static bool IsInside(string assets, string picture)
    {
        if (picture.Length == 0 || Path.IsPathRooted(picture) || picture.Contains('\0')) return false;
        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(assets)) + Path.DirectorySeparatorChar;
            return Path.GetFullPath(Path.Combine(root, picture)).StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    static string Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>A number of seconds from 0 to 60; the default when absent or not a number.</summary>
    static float Seconds(JsonElement root, string name, float fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) &&
        double.IsFinite(d)
            ? (float)Math.Clamp(d, 0, 60)
            : fallback;

    /// <summary>"#rrggbb"; white when it is not one.</summary>
    static Color Colour(string hex)
    {
        if (hex.Length == 7 && hex[0] == '#' &&
            int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
            return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
        return Color.White;
    }
}
