namespace Glimmerfall.Engine.Input;

/// <summary>
/// A set of keys that answers "is this key in it" with a flag per key rather than a hash, and lists its keys in
/// the order they came in; for the input of a frame, asked about many times a frame.
/// </summary>
internal sealed class KeySet
{
    static readonly int Size = Enum.GetValues<Key>().Max(k => (int)k) + 1;

    readonly bool[] flags = new bool[Size];
    readonly List<Key> keys = new(Size);

    public int Count => keys.Count;

    public Key this[int index] => keys[index];

    public bool Contains(Key key) => (uint)key < (uint)flags.Length && flags[(int)key];

    public bool Add(Key key)
    {
        if ((uint)key >= (uint)flags.Length || flags[(int)key]) return false;
        flags[(int)key] = true;
        keys.Add(key);
        return true;
    }

    public bool Remove(Key key)
    {
        if (!Contains(key)) return false;
        flags[(int)key] = false;
        keys.Remove(key);
        return true;
    }

    public void Clear()
    {
        for (int i = 0; i < keys.Count; i++) flags[(int)keys[i]] = false;
        keys.Clear();
    }
}
