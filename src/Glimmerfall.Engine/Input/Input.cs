using System.Numerics;

namespace Glimmerfall.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame; positions in pixels, origin bottom left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase,
    TouchSource source = TouchSource.Finger);

/// <summary>
/// The named keys the game listens to. Back is the system's back key (Escape and Backspace on a desktop, a pad's
/// B). Pause is a desktop's pause key (Escape, a pad's Start), which a pause screen also takes to go on. The
/// gamepad's buttons are keys too, by their place on the pad: south is the bottom face button.
/// </summary>
public enum Key
{
    Back, FullScreen, Screenshot, Enter, Space, Left, Right, Up, Down,
    Tab, LetterW, LetterA, LetterS, LetterD, LetterE, LetterQ, LetterR, LetterF, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6,
    GamepadSouth, GamepadEast, GamepadWest, GamepadNorth, GamepadStart,
    Backspace,

    /// <summary>The board cursor's keys: player 1's swap and push-up; player 2's moves, swap and push-up; undo.</summary>
    Swap, Raise, Left2, Right2, Up2, Down2, Swap2, Raise2, Undo,

    /// <summary>The desktop's pause key: it pauses a game as the back key does, and on the pause screen goes on.</summary>
    Pause,
}

/// <summary>
/// The input of the current frame, sampled by the host before the frame runs: the touch list, the pointer that
/// drives the interface, and the named keys.
/// </summary>
public sealed class FrameInput
{
    readonly List<Touch> touches = new();
    // The keys as flags, looked up every frame by whatever listens to a key; and those set, to clear them.
    readonly KeySet held = new();
    readonly KeySet pressed = new();
    readonly KeySet released = new();

    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    /// <summary>The pointer in pixels (the mouse, or the first touch).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>The characters typed on a physical keyboard this frame, in order (no control characters).</summary>
    public string TypedText { get; private set; } = "";

    public bool GetKeyDown(Key key) => pressed.Contains(key);

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyUp(Key key) => released.Contains(key);

    /// <summary>True when a key is down: false on nearly every frame of a game played by touch.</summary>
    public bool AnyKeyHeld => held.Count > 0;

    /// <summary>Host side: starts a new frame of input from the touches and keys the host read (lists it keeps).</summary>
    public void BeginFrame(List<Touch> frameTouches, List<Key> keysHeld)
    {
        touches.Clear();
        for (int i = 0; i < frameTouches.Count; i++) touches.Add(frameTouches[i]);
        pressed.Clear();
        released.Clear();
        for (int i = 0; i < held.Count; i++) released.Add(held[i]);
        held.Clear();
        for (int i = 0; i < keysHeld.Count; i++)
        {
            var k = keysHeld[i];
            held.Add(k);
            if (!released.Remove(k)) pressed.Add(k);
        }
    }

    /// <summary>The gamepad's left stick: x to the right and y up, each from −1 to 1; zero without a pad.</summary>
    public Vector2 GamepadLeftStick { get; private set; }

    /// <summary>Host side: the gamepad's left stick this frame; values beyond the unit range are clamped.</summary>
    public void SetGamepadStick(Vector2 leftStick) =>
        GamepadLeftStick = float.IsFinite(leftStick.X) && float.IsFinite(leftStick.Y) ? Vector2.Clamp(leftStick, -Vector2.One, Vector2.One) : Vector2.Zero;

    /// <summary>Host side: the text typed this frame.</summary>
    public void SetTyped(string text) => TypedText = text;

    readonly List<string> controlsPressed = new();

    /// <summary>
    /// The keyboard keys and pad buttons that went down this frame, by their control names
    /// (<see cref="KeyBindings"/>), bound or not: what a setting that binds a key listens for.
    /// </summary>
    public IReadOnlyList<string> ControlsPressed => controlsPressed;

    /// <summary>Host side: the controls that went down this frame (a list the host keeps).</summary>
    public void SetControlsPressed(List<string> pressedNow)
    {
        controlsPressed.Clear();
        controlsPressed.AddRange(pressedNow);
    }

    /// <summary>Host side: the pointer of this frame.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPressed = held && !PointerHeld;
        PointerReleased = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = position;
    }
}
