using System.Globalization;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Storage;

/// <summary>
/// A float setting of the preferences store with its range. A read clamps what the store holds into the range
/// (a hand-edited or damaged file can hold anything, not-a-number included) and logs what it mended, once for
/// each value a store holds.
/// </summary>
public sealed class FloatSetting
{
    PreferenceStore? loggedStore;
    float loggedValue;

    public FloatSetting(string key, float defaultValue, float min, float max)
    {
        Key = key;
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    public string Key { get; }

    public float Default { get; }

    public float Min { get; }

    public float Max { get; }

    /// <summary>A value brought into the range; not-a-number becomes the default.</summary>
    public float Clamp(float value) => float.IsNaN(value) ? Default : Math.Clamp(value, Min, Max);

    /// <summary>The stored value in its range, or the default when nothing is stored.</summary>
    public float Read(PreferenceStore store, ILog? log)
    {
        float stored = store.GetFloat(Key, Default);
        float value = Clamp(stored);
        if (value.Equals(stored)) return value;
        if (loggedStore != store || !loggedValue.Equals(stored))
        {
            loggedStore = store;
            loggedValue = stored;
            log?.Warn(string.Create(CultureInfo.InvariantCulture,
                $"The stored setting \"{Key}\" is {stored}, outside its range {Min} to {Max}; {value} is used."));
        }

        return value;
    }
}
