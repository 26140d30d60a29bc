using Glimmerfall.Platform;
using Raylib_cs;

namespace Glimmerfall.Desktop;

/// <summary>Which keyboard keys stand for which of the game's keys. Every binding of the desktop is here.</summary>
public static class KeyBindings
{
    /// <summary>
    /// Pairs of a keyboard key and the game key it presses. Escape is the back key, and is never the window's
    /// exit key. F12 is left alone: the native library writes its own screenshot on it.
    /// </summary>
    public static IReadOnlyList<(KeyboardKey Keyboard, Key Game)> All { get; } = new[]
    {
        (KeyboardKey.Escape, Key.Back),
        (KeyboardKey.Back, Key.Back),
        (KeyboardKey.F11, Key.FullScreen),
        (KeyboardKey.F9, Key.Screenshot),
        (KeyboardKey.PrintScreen, Key.Screenshot),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.W, Key.LetterW),
        (KeyboardKey.A, Key.LetterA),
        (KeyboardKey.S, Key.LetterS),
        (KeyboardKey.D, Key.LetterD),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.E, Key.LetterE),
        (KeyboardKey.Q, Key.LetterQ),
        (KeyboardKey.R, Key.LetterR),
        (KeyboardKey.F, Key.LetterF),
        (KeyboardKey.One, Key.Digit1),
        (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4),
        (KeyboardKey.Five, Key.Digit5),
        (KeyboardKey.Six, Key.Digit6),
    };

    /// <summary>The first gamepad's buttons and the game keys they press; its left stick is the input's stick.</summary>
    public static IReadOnlyList<(GamepadButton Pad, Key Game)> Gamepad { get; } = new[]
    {
        (GamepadButton.RightFaceDown, Key.GamepadSouth),
        (GamepadButton.RightFaceRight, Key.GamepadEast),
        (GamepadButton.RightFaceLeft, Key.GamepadWest),
        (GamepadButton.RightFaceUp, Key.GamepadNorth),
        (GamepadButton.MiddleRight, Key.GamepadStart),
    };

    /// <summary>The key that switches between the window and full screen.</summary>
    public const KeyboardKey FullScreenToggle = KeyboardKey.F11;

    public static bool TryGetGameKey(KeyboardKey keyboard, out Key game)
    {
        foreach (var (k, g) in All)
        {
            if (k != keyboard) continue;
            game = g;
            return true;
        }

        game = default;
        return false;
    }
}
