using System.Globalization;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Storage;

/// <summary>
/// An int setting of the preferences store with its range. A read clamps what the store holds into the range and
/// logs what it mended, once for each value a
/// store holds.
/// </summary>
public sealed class IntSetting
{
    PreferenceStore? loggedStore;
    int loggedValue;

    public IntSetting(string key, int defaultValue, int min, int max)
    {
        Key = key;
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    public string Key { get; }

    public int Default { get; }

    public int Min { get; }

    public int Max { get; }

    public int Clamp(int value) => Math.Clamp(value, Min, Max);

    /// <summary>The stored value in its range, or the default when nothing is stored.</summary>
    public int Read(PreferenceStore store, ILog? log)
    {
        int stored = store.GetInt(Key, Default);
        int value = Clamp(stored);
        if (value == stored) return value;
        if (loggedStore != store || loggedValue != stored)
        {
            loggedStore = store;
            loggedValue = stored;
            log?.Warn(string.Create(CultureInfo.InvariantCulture,
                $"The stored setting \"{Key}\" is {stored}, outside its range {Min} to {Max}; {value} is used."));
        }

        return value;
    }
}
