using System.Numerics;
using Glimmerfall.Engine.Input;
using Raylib_cs;

namespace Glimmerfall.Desktop;

/// <summary>
/// Reads the mouse, a touch screen and the keyboard once a frame and hands them to the world's input:
/// the mouse is finger 0, touch points are fingers of their own, and the pointer follows whichever is in use.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    readonly PointerTouchTracker mouse = new();
    readonly TouchPointTracker screen = new();
    readonly List<Touch> touches = new();
    readonly List<Key> keys = new();
    readonly List<string> held = new();
    readonly List<string> pressed = new();
    readonly List<(int Id, Vector2 Position)> points = new();
    readonly System.Text.StringBuilder typed = new();

    Vector2 scale = Vector2.One;
    ClickLatch? latch;
    bool lostClickHeld;

    /// <summary>Hears the presses the library may miss; the input owns it from here on.</summary>
    public void Attach(ClickLatch? clicks) => latch = clicks;

    /// <summary>The full-screen key went down since the last frame.</summary>
    public bool FullScreenPressed { get; private set; }

    /// <param name="input">The world's input, given this frame's touches, keys and pointer.</param>
    /// <param name="screenHeight">Window height in pixels, to turn y-down window positions into y-up ones.</param>
    /// <param name="pixelsPerPoint">The window's pixels per point of the desktop, in which the mouse is read.</param>
    public void Sample(FrameInput input, int screenHeight, Vector2 pixelsPerPoint, KeyBindings bindings)
    {
        scale = pixelsPerPoint;
        SampleKeys(bindings);
        input.SetControlsPressed(pressed);
        input.SetGamepadStick(RaylibControls.LeftStick());
        input.SetTyped(SampleTyped());
        touches.Clear();
        bool mouseDown = MouseDown();
        var mousePosition = ToScreen(Raylib.GetMousePosition(), screenHeight);
        ReadTouchPoints(screenHeight);

        // The desktop library mirrors the mouse as touch point 0, so a single point under a held mouse is the
        // mouse itself; anything beyond that comes from a real touch screen.
        bool touchScreen = screen.ActiveCount > 0 || points.Count > 1 || (points.Count == 1 && !mouseDown);
        if (touchScreen)
        {
            screen.Sample(points, touches);
            bool held = points.Count > 0;
            input.BeginFrame(touches, keys);
            input.SetPointer(held ? points[0].Position : input.PointerPosition, held);
            return;
        }

        var touch = mouse.Sample(mouseDown, mousePosition);
        if (touch.HasValue) touches.Add(touch.Value);
        input.BeginFrame(touches, keys);
        input.SetPointer(mousePosition, mouseDown);
    }

    /// <summary>
    /// The left button as the library saw it, except for a click it missed: presses the server sent while the
    /// button went neither down nor up for the library were a press and its release between two frames. Such a
    /// click is held for this frame and let go the next, as a quick real click is.
    /// </summary>
    bool MouseDown()
    {
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        int presses = latch?.TakePresses() ?? 0;
        if (lostClickHeld)
        {
            lostClickHeld = false;
            return down;
        }

        bool seen = down || Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (presses > 0 && !seen && Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused())
        {
            lostClickHeld = true;
            return true;
        }

        return down;
    }

    public void Dispose() => latch?.Dispose();

    void SampleKeys(KeyBindings bindings)
    {
        keys.Clear();
        held.Clear();
        pressed.Clear();
        FullScreenPressed = false;
        // Presses are queued, so a tap shorter than a frame still reaches the game for one frame.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (RaylibControls.NameOf((KeyboardKey)code) is not { } name) continue;
            pressed.Add(name);
            held.Add(name);
        }

        RaylibControls.PadPresses(pressed);
        var bound = bindings.BoundControls;
        for (int i = 0; i < bound.Count; i++)
            if (!held.Contains(bound[i]) && RaylibControls.IsDown(bound[i]))
                held.Add(bound[i]);
        bindings.Resolve(held, keys);
        for (int i = 0; i < pressed.Count; i++)
            if (bindings.KeysOf(pressed[i]).Contains(Key.FullScreen))
                FullScreenPressed = true;
    }

    /// <summary>The characters typed since the last frame, as the keyboard layout made them.</summary>
    string SampleTyped()
    {
        typed.Clear();
        for (int code = Raylib.GetCharPressed(); code != 0; code = Raylib.GetCharPressed())
            if (code >= 0x20 && code != 0x7F && code <= 0x10FFFF && (code < 0xD800 || code > 0xDFFF))
                typed.Append(char.ConvertFromUtf32(code));
        return typed.Length == 0 ? "" : typed.ToString();
    }

    /// <summary>The first pad's left stick, y up; zero without a pad.</summary>
    void ReadTouchPoints(int screenHeight)
    {
        points.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
            points.Add((Raylib.GetTouchPointId(i), ToScreen(Raylib.GetTouchPosition(i), screenHeight)));
    }

    Vector2 ToScreen(Vector2 window, int screenHeight) => new(window.X * scale.X, screenHeight - window.Y * scale.Y);
}
