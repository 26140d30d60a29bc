using Glimmerfall.Engine.Input;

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

    /// <summary>The keys' names by their bit: what a replay file keeps, so its bits mean the same keys whatever comes of their numbers.</summary>
    public static string[] Names()
    {
        int count = 0;
        foreach (var key in All) count = Math.Max(count, (int)key + 1);
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = "";
        foreach (var key in All) names[(int)key] = key.ToString();
        return names;
    }

    /// <summary>
    /// How the bits of a file whose keys had <paramref name="names"/> become this game's bits; null when they are
    /// the same. A name this game does not have is refused.
    /// </summary>
    /// <exception cref="ReplayException">The file names a key this version does not have.</exception>
    public static int[]? MapFrom(IReadOnlyList<string> names)
    {
        var map = new int[names.Count];
        bool same = true;
        for (int i = 0; i < names.Count; i++)
        {
            if (names[i].Length == 0)
            {
                map[i] = -1;
                continue;
            }

            if (!Enum.TryParse<Key>(names[i], out var key) || !Enum.IsDefined(key))
                throw new ReplayException($"This replay was recorded by another version of Glimmerfall (it uses the key \"{names[i]}\"), and cannot be played by this one.");
            map[i] = (int)key;
            same &= map[i] == i;
        }

        return same ? null : map;
    }

    /// <summary>The bits of a file turned into this game's, by <see cref="MapFrom"/>'s map.</summary>
    public static ulong Remap(ulong bits, int[]? map)
    {
        if (map == null || bits == 0) return bits;
        ulong mapped = 0;
        for (int i = 0; i < map.Length && i < 64; i++)
            if ((bits & (1UL << i)) != 0 && map[i] >= 0)
                mapped |= 1UL << map[i];
        return mapped;
    }

    /// <summary>The keys held in the input's frame.</summary>
    public static ulong Held(FrameInput input)
    {
        if (!input.AnyKeyHeld) return 0;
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
