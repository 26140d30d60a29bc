using System.Text;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Storage;

namespace Glimmerfall.Engine.Input;

/// <summary>
/// The one place where the keyboard's keys and the gamepads' buttons become the game's <see cref="Key"/>s. A
/// control is named by its device and its own name: "Key.Left", "Key.LeftShift" (the keyboard's keys, by the
/// names the desktop's library gives them), "Pad1.South", "Pad2.DpadUp" (a pad's buttons by their place, the
/// first pad and the second). The mouse is not here: the host turns it into touches. The player's own bindings
/// are a setting, kept in the preferences under <see cref="PreferenceKey"/>; a key not set there has its default.
/// </summary>
public sealed class KeyBindings
{
    public const string PreferenceKey = "keys.bindings";

    /// <summary>The pad buttons, by their place on the pad, as control names take them after "PadN.".</summary>
    public static readonly string[] PadButtons =
    {
        "DpadUp", "DpadDown", "DpadLeft", "DpadRight", "South", "East", "West", "North",
        "LeftShoulder", "RightShoulder", "LeftTrigger", "RightTrigger", "Select", "Start",
    };

    /// <summary>Every key with its controls out of the box.</summary>
    public static IReadOnlyList<(Key Key, string[] Controls)> Defaults { get; } = new (Key, string[])[]
    {
        // Escape is a back key, and is never the window's exit key. It and a pad's Start are the pause key too,
        // which on a pause screen goes on rather than back: Backspace and a pad's B are the back key alone.
        (Key.Back, ["Key.Escape", "Key.Backspace", "Key.Back", "Pad1.East", "Pad1.Start", "Pad2.East", "Pad2.Start"]),
        (Key.Pause, ["Key.Escape", "Pad1.Start", "Pad2.Start"]),
        (Key.FullScreen, ["Key.F11"]),
        // F12 is left alone: the native library writes its own screenshot on it.
        (Key.Screenshot, ["Key.F9", "Key.PrintScreen"]),
        (Key.Enter, ["Key.Enter", "Key.KpEnter", "Pad1.South", "Pad2.South"]),
        (Key.Space, ["Key.Space"]),
        (Key.Left, ["Key.Left", "Pad1.DpadLeft"]),
        (Key.Right, ["Key.Right", "Pad1.DpadRight"]),
        (Key.Up, ["Key.Up", "Pad1.DpadUp"]),
        (Key.Down, ["Key.Down", "Pad1.DpadDown"]),
        (Key.Swap, ["Key.Enter", "Key.KpEnter", "Pad1.South"]),
        (Key.Raise, ["Key.RightShift", "Key.RightControl", "Pad1.LeftShoulder", "Pad1.RightShoulder"]),
        (Key.Left2, ["Key.A", "Pad2.DpadLeft"]),
        (Key.Right2, ["Key.D", "Pad2.DpadRight"]),
        (Key.Up2, ["Key.W", "Pad2.DpadUp"]),
        (Key.Down2, ["Key.S", "Pad2.DpadDown"]),
        (Key.Swap2, ["Key.Space", "Pad2.South"]),
        (Key.Raise2, ["Key.LeftShift", "Pad2.LeftShoulder", "Pad2.RightShoulder"]),
        (Key.Undo, ["Key.U", "Key.Z", "Pad1.West"]),
        (Key.Backspace, ["Key.Backspace"]),
        (Key.Tab, ["Key.Tab"]),
        (Key.LetterW, ["Key.W"]),
        (Key.LetterA, ["Key.A"]),
        (Key.LetterS, ["Key.S"]),
        (Key.LetterD, ["Key.D"]),
        (Key.LetterE, ["Key.E"]),
        (Key.LetterQ, ["Key.Q"]),
        (Key.LetterR, ["Key.R"]),
        (Key.LetterF, ["Key.F"]),
        (Key.Digit1, ["Key.One"]),
        (Key.Digit2, ["Key.Two"]),
        (Key.Digit3, ["Key.Three"]),
        (Key.Digit4, ["Key.Four"]),
        (Key.Digit5, ["Key.Five"]),
        (Key.Digit6, ["Key.Six"]),
        (Key.GamepadSouth, ["Pad1.South"]),
        (Key.GamepadEast, ["Pad1.East"]),
        (Key.GamepadWest, ["Pad1.West"]),
        (Key.GamepadNorth, ["Pad1.North"]),
        (Key.GamepadStart, ["Pad1.Start"]),
    };

    /// <summary>The keys the player may bind, as the settings show them, with their captions.</summary>
    public static IReadOnlyList<(Key Key, string Caption)> Rebindable { get; } = new[]
    {
        (Key.Left, "Left"), (Key.Right, "Right"), (Key.Up, "Up"), (Key.Down, "Down"), (Key.Swap, "Swap"),
        (Key.Raise, "Push up"), (Key.Left2, "Left"), (Key.Right2, "Right"), (Key.Up2, "Up"), (Key.Down2, "Down"),
        (Key.Swap2, "Swap"), (Key.Raise2, "Push up"), (Key.Undo, "Undo"), (Key.Enter, "Press"), (Key.Back, "Back"),
    };

    readonly PreferenceStore store;
    readonly ILog? log;
    readonly Dictionary<Key, List<string>> controls = new();
    readonly Dictionary<string, List<Key>> keysOf = new(StringComparer.Ordinal);
    readonly List<string> bound = new();

    public KeyBindings(PreferenceStore store, ILog? log = null)
    {
        this.store = store;
        this.log = log;
        Load();
    }

    /// <summary>Every control bound to some key, each once.</summary>
    public IReadOnlyList<string> BoundControls => bound;

    /// <summary>The controls that press a key, keyboard keys first.</summary>
    public IReadOnlyList<string> ControlsOf(Key key) =>
        controls.TryGetValue(key, out var list) ? list : Array.Empty<string>();

    /// <summary>The keys a control presses; none for a control bound to nothing.</summary>
    public IReadOnlyList<Key> KeysOf(string control) =>
        keysOf.TryGetValue(control, out var list) ? list : Array.Empty<Key>();

    /// <summary>Adds to <paramref name="into"/>, once each, the keys the held controls press.</summary>
    public void Resolve(IReadOnlyList<string> held, List<Key> into)
    {
        for (int i = 0; i < held.Count; i++)
        {
            var keys = KeysOf(held[i]);
            for (int k = 0; k < keys.Count; k++)
                if (!into.Contains(keys[k]))
                    into.Add(keys[k]);
        }
    }

    /// <summary>
    /// Binds a control to a key in place of the key's controls of the same kind (a keyboard key replaces the
    /// keyboard keys, a pad button that pad's buttons), and keeps the bindings. The control is taken off the other
    /// keys of the same group (the menus), or of both players (player 1 and player 2), so one press never means two
    /// moves at once: a lone pad bound to player 2's keys plays the upper board alone. A binding that would leave
    /// one of the menus' actions (<see cref="MenuActions"/>) without a keyboard key is not made: false.
    /// </summary>
    public bool Bind(Key key, string control)
    {
        if (!IsControl(control)) return false;
        var before = new Dictionary<Key, List<string>>();
        foreach (var (k, list) in controls) before[k] = new List<string>(list);
        var own = controls.TryGetValue(key, out var l) ? l : controls[key] = new List<string>();
        string kind = KindOf(control);
        own.RemoveAll(c => KindOf(c) == kind);
        own.Insert(kind == "Key" ? 0 : own.Count, control);
        foreach (var (other, _) in Rebindable)
            if (other != key && SameGroup(GroupOf(other), GroupOf(key)) && controls.TryGetValue(other, out var theirs))
                theirs.Remove(control);
        if (Array.Exists(MenuActions, a => !HasKeyboardKey(a)))
        {
            controls.Clear();
            foreach (var (k, list) in before) controls[k] = list;
            return false;
        }

        Index();
        Save();
        return true;
    }

    /// <summary>The keys every menu needs: each keeps at least one keyboard key, whatever is bound or stored.</summary>
    public static readonly Key[] MenuActions = { Key.Enter, Key.Back };

    /// <summary>Whether a keyboard key presses <paramref name="key"/>.</summary>
    public bool HasKeyboardKey(Key key) => ControlsOf(key).Any(c => KindOf(c) == "Key");

    /// <summary>Every key back to its default controls.</summary>
    public void ResetToDefaults()
    {
        store.SetString(PreferenceKey, "");
        Load();
    }

    /// <summary>The player's bindings as they are kept, for <see cref="Restore"/>: empty while every key has its default.</summary>
    public string Stored => store.GetString(PreferenceKey, "");

    /// <summary>Puts back bindings that <see cref="Stored"/> gave, and keeps them.</summary>
    public void Restore(string stored)
    {
        store.SetString(PreferenceKey, stored);
        Load();
    }

    /// <summary>A control's name for the player: "Left Shift", "A", "Pad 1 A", "Pad 2 LB".</summary>
    public static string Describe(string control)
    {
        int dot = control.IndexOf('.');
        if (dot < 0) return control;
        string device = control[..dot], name = control[(dot + 1)..];
        if (device.StartsWith("Pad", StringComparison.Ordinal))
        {
            string button = name switch
            {
                "DpadUp" => "Up",
                "DpadDown" => "Down",
                "DpadLeft" => "Left",
                "DpadRight" => "Right",
                "South" => "A",
                "East" => "B",
                "West" => "X",
                "North" => "Y",
                "LeftShoulder" => "LB",
                "RightShoulder" => "RB",
                "LeftTrigger" => "LT",
                "RightTrigger" => "RT",
                _ => name,
            };
            return "Pad " + device[3..] + " " + button;
        }

        return name switch
        {
            "KpEnter" => "Keypad Enter",
            "PrintScreen" => "Print Screen",
            "LeftControl" => "Left Ctrl",
            "RightControl" => "Right Ctrl",
            "One" => "1",
            "Two" => "2",
            "Three" => "3",
            "Four" => "4",
            "Five" => "5",
            "Six" => "6",
            _ => Spaced(name),
        };
    }

    /// <summary>True for a name of the form "Key.Name" or "PadN.Button" with a button of <see cref="PadButtons"/>.</summary>
    public static bool IsControl(string control)
    {
        int dot = control.IndexOf('.');
        if (dot <= 0 || dot == control.Length - 1) return false;
        string device = control[..dot], name = control[(dot + 1)..];
        if (device == "Key") return name.All(char.IsAsciiLetterOrDigit);
        return device is "Pad1" or "Pad2" && Array.IndexOf(PadButtons, name) >= 0;
    }

    /// <summary>Which player's set a key belongs to: 1, 2, or 0 for the menus and everything else.</summary>
    public static int GroupOf(Key key) => key switch
    {
        Key.Left or Key.Right or Key.Up or Key.Down or Key.Swap or Key.Raise or Key.Undo => 1,
        Key.Left2 or Key.Right2 or Key.Up2 or Key.Down2 or Key.Swap2 or Key.Raise2 => 2,
        _ => 0,
    };

    static bool SameGroup(int a, int b) => a == b || (a > 0 && b > 0);

    static string KindOf(string control) => control.StartsWith("Key.", StringComparison.Ordinal) ? "Key" : control[..Math.Max(0, control.IndexOf('.'))];

    static string Spaced(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }

        return sb.ToString();
    }

    void Load()
    {
        controls.Clear();
        foreach (var (key, list) in Defaults) controls[key] = new List<string>(list);
        string stored = store.GetString(PreferenceKey, "");
        if (stored.Length > 0) Apply(stored);
        Index();
    }

    /// <summary>Reads "Key=Control|Control;Key=..." over the defaults; a part it does not know is left out and logged.</summary>
    void Apply(string stored)
    {
        foreach (var part in stored.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            // By its name alone: a number ("0=Key.Q") or a list of names is no key the settings wrote.
            if (eq <= 0 || !KeyNamed(part[..eq], out var key) || !IsRebindableKey(key))
            {
                log?.Warn($"A stored key binding is not understood and is left out: \"{part}\"");
                continue;
            }

            var list = new List<string>();
            foreach (var control in part[(eq + 1)..].Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                if (IsControl(control)) list.Add(control);
                else log?.Warn($"A stored key binding names no control and is left out: \"{control}\"");
            }

            controls[key] = list;
        }

        foreach (var action in MenuActions)
        {
            if (HasKeyboardKey(action)) continue;
            log?.Warn($"The stored key bindings leave {action} without a keyboard key; its default keys are kept.");
            foreach (var (k, list) in Defaults)
                if (k == action)
                    controls[k] = new List<string>(list);
        }
    }

    static bool KeyNamed(string name, out Key key)
    {
        key = default;
        return Enum.IsDefined(typeof(Key), name) && Enum.TryParse(name, ignoreCase: false, out key);
    }

    static bool IsRebindableKey(Key key)
    {
        foreach (var (k, _) in Rebindable)
            if (k == key)
                return true;
        return false;
    }

    void Save()
    {
        var sb = new StringBuilder();
        foreach (var (key, _) in Rebindable)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(key).Append('=').Append(string.Join('|', ControlsOf(key)));
        }

        store.SetString(PreferenceKey, sb.ToString());
    }

    void Index()
    {
        keysOf.Clear();
        bound.Clear();
        foreach (var (key, list) in controls)
        {
            foreach (var control in list)
            {
                if (!keysOf.TryGetValue(control, out var keys))
                {
                    keysOf[control] = keys = new List<Key>();
                    bound.Add(control);
                }

                if (!keys.Contains(key)) keys.Add(key);
            }
        }
    }
}
