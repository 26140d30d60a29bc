using System.Globalization;
using System.Text;
using System.Text.Json;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Storage;

namespace Glimmerfall.Records;

/// <summary>
/// The player's saved record: per difficulty the best score, best combo and longest play time (seconds), the
/// last game's score and the puzzle progress. One profile per run, loaded from the preferences store on first
/// use and written back whole, as one JSON document, by <see cref="Save"/> and <see cref="SaveStatistics"/>.
/// </summary>
public sealed class ProfileManager
{
    public const string SaveKey = "profile.save";

    /// <summary>One entry per <see cref="Difficult"/> value.</summary>
    public const int Entries = 6;

    // Longest piece of an unreadable document quoted in the log.
    const int QuotedLength = 2000;

    int lastScore;
    int currLevel;
    int[] score = new int[Entries];
    int[] combo = new int[Entries];
    float[] time = new float[Entries];
    static ProfileManager? instance;

    static ProfileManager()
    {
        SingletonRegistry.Register(() => instance, v => instance = v, null);
        SingletonRegistry.Register(() => Log, v => Log = v, null);
    }

    ProfileManager()
    {
    }

    /// <summary>The profile of the run; the first call creates it and loads it from the store.</summary>
    public static ProfileManager Instance
    {
        get
        {
            if (instance == null)
            {
                instance = new ProfileManager();
                instance.Load();
            }

            return instance;
        }
    }

    /// <summary>Where an unreadable stored document is reported; the scene sets it, a new host clears it.</summary>
    public static ILog? Log { get; set; }

    public int LastScore
    {
        get => lastScore;
        set => lastScore = value;
    }

    /// <summary>The first puzzle level not yet completed; levels 0 to this one are open.</summary>
    public int CurrLevel
    {
        get => currLevel;
        set => currLevel = value;
    }

    public int GetScore(Difficult level) => Valid(level) ? score[(int)level] : 0;

    public void SetScore(Difficult level, int value)
    {
        if (Valid(level)) score[(int)level] = value;
    }

    public int GetCombo(Difficult level) => Valid(level) ? combo[(int)level] : 0;

    public void SetCombo(Difficult level, int value)
    {
        if (Valid(level)) combo[(int)level] = value;
    }

    /// <summary>The longest play time at this difficulty, in seconds.</summary>
    public float GetTime(Difficult level) => Valid(level) ? time[(int)level] : 0f;

    public void SetTime(Difficult level, float value)
    {
        if (Valid(level)) time[(int)level] = value;
    }

    /// <summary>
    /// Records a finished (or paused) game: each of score, combo and time (seconds) replaces its best only when
    /// greater; the score always becomes the last score. Then saves.
    /// </summary>
    public void SaveStatistics(Difficult level, int score, int combo, float time)
    {
        if (!Valid(level)) return;
        int i = (int)level;
        if (score > this.score[i]) this.score[i] = score;
        if (combo > this.combo[i]) this.combo[i] = combo;
        if (time > this.time[i]) this.time[i] = time;
        lastScore = score;
        Save();
    }

    public void Save() => PreferenceStore.Current.SetString(SaveKey, ToJson());

    /// <summary>
    /// Reads the stored document. Members are taken by name and unknown ones ignored; a member or an entry that
    /// is missing or of the wrong kind keeps its default. Text that is not a JSON object leaves every default
    /// and stays in the store until the next save replaces it.
    /// </summary>
    public void Load()
    {
        string stored = PreferenceStore.Current.GetString(SaveKey, "");
        lastScore = 0;
        currLevel = 0;
        score = new int[Entries];
        combo = new int[Entries];
        time = new float[Entries];
        if (stored.Length == 0) return;

        JsonDocument document;
        try
        {
            // Escapes of half a surrogate pair are made whole first: a member named with one is then a member
            // this profile does not know, rather than one that throws when looked up.
            document = JsonText.Parse(stored);
        }
        // A string that is not whole UTF-16 (a lone surrogate) cannot even be turned into JSON bytes.
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            Unreadable(stored, e.Message);
            return;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Unreadable(stored, $"a JSON {root.ValueKind.ToString().ToLowerInvariant()} instead of an object");
                return;
            }

            if (root.TryGetProperty("currLevel", out var level) && TryInt(level, out int l)) currLevel = l;
            if (root.TryGetProperty("lastScore", out var last) && TryInt(last, out int s)) lastScore = s;
            // Each array is read on its own: a short or missing one leaves its tail at zero, and entries past
            // the sixth have no difficulty to go to.
            ReadInts(root, "score", score);
            ReadInts(root, "combo", combo);
            ReadFloats(root, "time", time);
        }
    }

    string ToJson()
    {
        var sb = new StringBuilder(160);
        sb.Append("{\"lastScore\":").Append(lastScore.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"currLevel\":").Append(currLevel.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"score\":");
        AppendInts(sb, score);
        sb.Append(",\"combo\":");
        AppendInts(sb, combo);
        sb.Append(",\"time\":[");
        for (int i = 0; i < time.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(FloatText(time[i]));
        }

        sb.Append("]}");
        return sb.ToString();
    }

    static void AppendInts(StringBuilder sb, int[] values)
    {
        sb.Append('[');
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(values[i].ToString(CultureInfo.InvariantCulture));
        }

        sb.Append(']');
    }

    /// <summary>
    /// The shortest text that reads back as the same single-precision value, always with a fraction or an
    /// exponent (0 as 0.0). JSON has no NaN or infinity, and one such value would make the whole document
    /// unreadable, so NaN is written as 0.0 and an infinity as the largest finite value of its sign.
    /// </summary>
    internal static string FloatText(float value)
    {
        if (float.IsNaN(value)) value = 0f;
        else if (float.IsPositiveInfinity(value)) value = float.MaxValue;
        else if (float.IsNegativeInfinity(value)) value = float.MinValue;
        string text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') < 0 ? text + ".0" : text;
    }

    static void ReadInts(JsonElement root, string name, int[] into)
    {
        if (!root.TryGetProperty(name, out var array) || array.ValueKind != JsonValueKind.Array) return;
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (i >= into.Length) break;
            if (TryInt(item, out int v)) into[i] = v;
            i++;
        }
    }

    static void ReadFloats(JsonElement root, string name, float[] into)
    {
        if (!root.TryGetProperty(name, out var array) || array.ValueKind != JsonValueKind.Array) return;
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (i >= into.Length) break;
            if (TryFloat(item, out float v)) into[i] = v;
            i++;
        }
    }

    /// <summary>An integer in any JSON number form (12, 12.0, 1.2e1); fractions and values out of range do not read.</summary>
    static bool TryInt(JsonElement element, out int value)
    {
        value = 0;
        if (element.ValueKind != JsonValueKind.Number) return false;
        if (element.TryGetInt32(out value)) return true;
        if (!element.TryGetDouble(out double d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    // Parsed straight from the text as a single, not through a double, so the written value comes back exactly.
    static bool TryFloat(JsonElement element, out float value)
    {
        value = 0f;
        if (element.ValueKind != JsonValueKind.Number) return false;
        if (!float.TryParse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ||
            !float.IsFinite(f)) return false;
        value = f;
        return true;
    }

    static void Unreadable(string stored, string reason)
    {
        string quoted = stored.Length <= QuotedLength ? stored : stored[..QuotedLength] + "...";
        Log?.Warn($"The stored profile under \"{SaveKey}\" cannot be read ({reason}); the defaults are used and " +
                  $"the next save replaces it. It was: {quoted}");
    }

    static bool Valid(Difficult level) => (int)level >= 0 && (int)level < Entries;
}
