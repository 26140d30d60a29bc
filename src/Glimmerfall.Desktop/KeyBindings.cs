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
