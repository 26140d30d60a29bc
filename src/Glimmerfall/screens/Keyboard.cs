using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>
/// An on-screen keyboard: each key button pushes its letter into a buffer that the consumer reads one character
/// at a time, oldest first. The delete key pushes <see cref="DELETE"/>. Keys can be limited to a set of letters.
/// Key nodes are named by their letters; the delete key's node is "DeleteBtn".
/// </summary>
public sealed class Keyboard : Component
{
    /// <summary>What <see cref="Delete"/> puts into the buffer: a space.</summary>
    public const int DELETE = 32;

    public const string DeleteButtonName = "DeleteBtn";

    readonly Queue<char> buffer = new();
    readonly List<Button> keys = new();

    public bool HasDisabledKeys { get; private set; }

    /// <summary>The buffer holds a character.</summary>
    public bool KeyPressed => buffer.Count > 0;

    /// <summary>Takes the oldest character out of the buffer; test <see cref="KeyPressed"/> first.</summary>
    /// <exception cref="InvalidOperationException">The buffer is empty.</exception>
    public char Input => buffer.Dequeue();

    protected override void Awake()
    {
        HasDisabledKeys = false;
        Clear();
    }

    /// <summary>Puts the first character of the key's letter into the buffer.</summary>
    public void Pressed(string letter)
    {
        if (!string.IsNullOrEmpty(letter)) buffer.Enqueue(letter[0]);
    }

    public void Delete() => buffer.Enqueue((char)DELETE);

    public void Clear()
    {
        buffer.Clear();
        EnableAllKeys();
    }

    /// <summary>Leaves usable only the keys whose names occur in <paramref name="keys"/>, and the delete key.</summary>
    public void DisableAllKeys(string keys)
    {
        if (string.IsNullOrEmpty(keys)) return;
        foreach (var key in ActiveKeys())
            if (key.Node.Name != DeleteButtonName)
                key.Interactable = keys.Contains(key.Node.Name, StringComparison.Ordinal);
        HasDisabledKeys = true;
    }

    public void EnableAllKeys()
    {
        if (!HasDisabledKeys) return;
        foreach (var key in ActiveKeys()) key.Interactable = true;
        HasDisabledKeys = false;
    }

    List<Button> ActiveKeys()
    {
        keys.Clear();
        Node.GetComponentsInChildren(keys);
        return keys;
    }
}
