using Glimmerfall.Platform;

namespace Glimmerfall.Replay;

/// <summary>The game's keys as bits of one number, for a compact record of the keys held in a frame.</summary>
public static class ReplayKeys
{
    static readonly Key[] All = Enum.GetValues<Key>();

    static ReplayKeys()
    {
        foreach (var key in All)
            if ((int)key is < 0 or >= 64)
                throw new InvalidOperationException($"Key {key} does not fit a replay's key bits.");
    }

    /// <summary>The keys held in the input's frame.</summary>
    public static ulong Held(Input input)
    {
        ulong bits = 0;
        foreach (var key in All)
            if (input.GetKey(key))
                bits |= 1UL << (int)key;
        return bits;
    }

    /// <summary>Fills <paramref name="into"/> with the keys of <paramref name="bits"/>.</summary>
    public static void ToList(ulong bits, List<Key> into)
    {
        into.Clear();
        foreach (var key in All)
            if ((bits & (1UL << (int)key)) != 0)
                into.Add(key);
    }
}
