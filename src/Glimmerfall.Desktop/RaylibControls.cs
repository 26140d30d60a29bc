using System.Numerics;
using Glimmerfall.Engine.Input;
using Raylib_cs;

namespace Glimmerfall.Desktop;

/// <summary>
/// The desktop's keyboard keys and gamepad buttons by the control names of <see cref="KeyBindings"/>, read
/// through the native library: "Key." and the library's name of the key, "Pad1." or "Pad2." and the button's
/// place. A pad's left stick pushed most of the way counts as its direction pad too.
/// </summary>
internal static class RaylibControls
{
    /// <summary>How far a stick must be pushed to count as a direction.</summary>
    const float StickPress = 0.5f;

    static readonly Dictionary<string, KeyboardKey> Keys = BuildKeys();
    static readonly string?[] NameOfCode = BuildNames();

    static readonly (string Name, GamepadButton Button)[] Buttons =
    {
        ("DpadUp", GamepadButton.LeftFaceUp), ("DpadDown", GamepadButton.LeftFaceDown),
        ("DpadLeft", GamepadButton.LeftFaceLeft), ("DpadRight", GamepadButton.LeftFaceRight),
        ("South", GamepadButton.RightFaceDown), ("East", GamepadButton.RightFaceRight),
        ("West", GamepadButton.RightFaceLeft), ("North", GamepadButton.RightFaceUp),
        ("LeftShoulder", GamepadButton.LeftTrigger1), ("RightShoulder", GamepadButton.RightTrigger1),
        ("LeftTrigger", GamepadButton.LeftTrigger2), ("RightTrigger", GamepadButton.RightTrigger2),
        ("Select", GamepadButton.MiddleLeft), ("Start", GamepadButton.MiddleRight),
    };

    /// <summary>The control name of a keyboard key code, or null for a key the game has no name for.</summary>
    public static string? NameOf(KeyboardKey key) => (int)key >= 0 && (int)key < NameOfCode.Length ? NameOfCode[(int)key] : null;

    /// <summary>True for a control the desktop can read: a key of the keyboard library's, or a pad button.</summary>
    public static bool Knows(string control) =>
        control.StartsWith("Key.", StringComparison.Ordinal) ? Keys.ContainsKey(control) : TryPad(control, out _, out _, out _);

    /// <summary>True while the control is held.</summary>
    public static bool IsDown(string control)
    {
        if (control.StartsWith("Key.", StringComparison.Ordinal))
            return Keys.TryGetValue(control, out var key) && Raylib.IsKeyDown(key);
        if (!TryPad(control, out int pad, out var button, out string name) || !Raylib.IsGamepadAvailable(pad)) return false;
        if (Raylib.IsGamepadButtonDown(pad, button)) return true;
        var stick = LeftStick(pad);
        return name switch
        {
            "DpadLeft" => stick.X < -StickPress,
            "DpadRight" => stick.X > StickPress,
            "DpadUp" => stick.Y > StickPress,
            "DpadDown" => stick.Y < -StickPress,
            _ => false,
        };
    }

    /// <summary>Adds the pad buttons that went down this frame, on the first two pads.</summary>
    public static void PadPresses(List<string> into)
    {
        for (int pad = 0; pad < 2; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            foreach (var (name, button) in Buttons)
                if (Raylib.IsGamepadButtonPressed(pad, button))
                    into.Add(PadName(pad, name));
        }
    }

    /// <summary>The first pad's left stick, x to the right and y up, each from -1 to 1; zero without a pad.</summary>
    public static Vector2 LeftStick(int pad = 0)
    {
        if (!Raylib.IsGamepadAvailable(pad)) return Vector2.Zero;
        // The pad's y axis points down; the game's points up.
        return new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
    }

    static readonly string[][] PadNames = { Buttons.Select(b => "Pad1." + b.Name).ToArray(), Buttons.Select(b => "Pad2." + b.Name).ToArray() };

    static string PadName(int pad, string name)
    {
        for (int i = 0; i < Buttons.Length; i++)
            if (Buttons[i].Name == name)
                return PadNames[pad][i];
        return "Pad" + (pad + 1) + "." + name;
    }

    static bool TryPad(string control, out int pad, out GamepadButton button, out string name)
    {
        pad = 0;
        button = default;
        name = "";
        if (control.Length < 6 || !control.StartsWith("Pad", StringComparison.Ordinal) || control[4] != '.') return false;
        pad = control[3] - '1';
        if (pad is < 0 or > 1) return false;
        name = control[5..];
        foreach (var (n, b) in Buttons)
        {
            if (n != name) continue;
            button = b;
            return true;
        }

        return false;
    }

    static Dictionary<string, KeyboardKey> BuildKeys()
    {
        var keys = new Dictionary<string, KeyboardKey>(StringComparer.Ordinal);
        foreach (var key in Enum.GetValues<KeyboardKey>())
            if (key != KeyboardKey.Null)
                keys["Key." + key] = key;
        return keys;
    }

    static string?[] BuildNames()
    {
        int max = 0;
        foreach (var key in Enum.GetValues<KeyboardKey>()) max = Math.Max(max, (int)key);
        var names = new string?[max + 1];
        foreach (var key in Enum.GetValues<KeyboardKey>())
            if (key != KeyboardKey.Null && (int)key >= 0)
                names[(int)key] = "Key." + key;
        return names;
    }
}
