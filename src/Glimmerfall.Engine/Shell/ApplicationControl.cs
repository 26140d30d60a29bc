
namespace Glimmerfall.Engine.Shell;

/// <summary>
/// What the game may ask of the program around it (to quit), and what the program tells the game about its
/// window: whether the player is looking at it. The host watches the one and sets the other each frame.
/// </summary>
public sealed class ApplicationControl
{
    /// <summary>True once the game has asked to quit; the host closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The window has the keyboard's focus and is not minimised.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised when the window loses the focus or is minimised.</summary>
    public event Action? FocusLost;

    public void Quit() => QuitRequested = true;

    /// <summary>Host side: the window's focus now.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        if (!focused) FocusLost?.Invoke();
    }
}
