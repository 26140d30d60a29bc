using System.Numerics;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Shell;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Text;

namespace Glimmerfall.Engine.Hosting;

/// <summary>
/// A host without a window, for tests, benchmarks and simulations: a fixed frame time, scripted touches,
/// pointer and keys, the in-memory store, silent sound that keeps time, fixed text metrics, a seeded random
/// source, and the draw list of each frame.
/// </summary>
public sealed class HeadlessHost : Host
{
    readonly List<Touch> frameTouches = new();
    readonly List<Key> keysHeld = new();
    readonly List<Key> keysOnce = new();
    readonly List<Key> frameKeys = new();
    readonly List<string> controlsHeld = new();
    readonly List<string> controlsOnce = new();
    readonly List<string> frameControls = new();
    readonly List<string> heldBefore = new();
    readonly PointerTouchTracker tracker = new(TouchSource.Finger);
    readonly List<ScriptedFinger> fingers = new();
    string typed = "";
    Vector2 touchPosition;
    bool touchDown;
    bool touchBegan;
    bool touchEnded;
    bool clickRelease;

    public HeadlessHost(int seed = 1, PreferenceStore? preferences = null, string? assets = null, int width = 540, int height = 960)
    {
        Log = new MemoryLog();
        Audio = new SilentAudioBackend();
        Preferences = preferences ?? new MemoryPreferenceStore();
        CreateWorld(new WorldServices
        {
            Preferences = Preferences,
            Resources = new Resources(assets ?? AssetLocator.Find()),
            Random = new RandomSource(seed),
            Log = Log,
            Audio = Audio,
            Text = new FixedTextMeasurer(),
            UrlOpener = Urls,
            FolderOpener = Folders,
            Clipboard = Clipboard,
            Capture = new DrawListCapture(this),
            Folders = folders,
        }, width, height);
    }

    /// <summary>Its own temporary data and cache folders, removed when the host is disposed.</summary>
    readonly AppFolders folders = AppFolders.Temporary();

    /// <summary>The addresses the game asked to open, in order.</summary>
    public RecordingUrlOpener Urls { get; } = new();

    /// <summary>The folders the game asked to show, in order.</summary>
    public RecordingFolderOpener Folders { get; } = new();

    public MemoryClipboard Clipboard { get; } = new();

    /// <summary>The last frame, painted from its draw list.</summary>
    public ScreenPicture CaptureScreen() => DrawListRaster.Paint(DrawList, World.Screen.Width, World.Screen.Height);

    protected override void Dispose(bool disposing) => folders.DeleteTemporary();

    sealed class DrawListCapture(HeadlessHost host) : IScreenCapture
    {
        public ScreenPicture Capture() => host.CaptureScreen();
    }

    public MemoryLog Log { get; }

    public SilentAudioBackend Audio { get; }

    public PreferenceStore Preferences { get; }

    /// <summary>
    /// What the scripted pointer is: a finger (a touch screen's, whose still frames end a drag) unless a test makes
    /// it the desktop's mouse. Set it between touches.
    /// </summary>
    public TouchSource PointerSource
    {
        get => tracker.Source;
        set => tracker.Source = value;
    }

    /// <summary>Real seconds per frame; 1/60 unless a test sets another.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunFrame(FrameTime);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(FrameTime);
        }

        return condition();
    }

    /// <summary>Puts finger 0 down at a screen position (pixels, origin bottom left) on the next frame.</summary>
    public void TouchDown(Vector2 screen)
    {
        touchDown = true;
        touchBegan = true;
        touchEnded = false;
        touchPosition = screen;
    }

    /// <summary>Moves the held finger; the next frame reports it as moved.</summary>
    public void TouchMove(Vector2 screen) => touchPosition = screen;

    /// <summary>Lifts the finger; the next frame reports it as ended.</summary>
    public void TouchUp()
    {
        if (!touchDown) return;
        touchEnded = true;
    }

    /// <summary>
    /// Puts another finger down (ids from 1; 0 is the finger of <see cref="TouchDown(Vector2)"/>) at a screen
    /// position on the next frame. It is a touch of its own in the touch list, beside finger 0.
    /// </summary>
    public void TouchDown(int finger, Vector2 screen)
    {
        if (finger == 0)
        {
            TouchDown(screen);
            return;
        }

        var f = Finger(finger);
        f.Down = f.Began = true;
        f.Ended = false;
        f.Position = screen;
    }

    public void TouchMove(int finger, Vector2 screen)
    {
        if (finger == 0) TouchMove(screen);
        else Finger(finger).Position = screen;
    }

    public void TouchUp(int finger)
    {
        if (finger == 0)
        {
            TouchUp();
            return;
        }

        var f = Finger(finger);
        if (f.Down) f.Ended = true;
    }

    ScriptedFinger Finger(int id)
    {
        if (id < 0) throw new ArgumentOutOfRangeException(nameof(id), "Finger ids start at 0.");
        foreach (var f in fingers)
            if (f.Id == id)
                return f;
        var made = new ScriptedFinger(id);
        fingers.Add(made);
        return made;
    }

    /// <summary>The window gains or loses the focus, as when the player switches to another program and back.</summary>
    public void SetFocus(bool focused) => World.Services.Application.SetFocus(focused);

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key key) => keysOnce.Add(key);

    /// <summary>Types text on the physical keyboard: it arrives with the next frame.</summary>
    public void TypeText(string text) => typed += text;

    /// <summary>Presses a keyboard key or pad button by its control name ("Key.A", "Pad1.South") for one frame, through the bindings.</summary>
    public void PressControl(string control) => controlsOnce.Add(control);

    /// <summary>Holds a control by its name until <see cref="ReleaseControl"/>.</summary>
    public void HoldControl(string control)
    {
        if (!controlsHeld.Contains(control)) controlsHeld.Add(control);
    }

    public void ReleaseControl(string control) => controlsHeld.Remove(control);

    public void HoldKey(Key key)
    {
        if (!keysHeld.Contains(key)) keysHeld.Add(key);
    }

    public void ReleaseKey(Key key) => keysHeld.Remove(key);

    /// <summary>A pointer click at a screen position: down on the next frame, up on the one after.</summary>
    public void Click(Vector2 screen)
    {
        touchPosition = screen;
        clickRelease = true;
        touchDown = true;
        touchBegan = true;
        touchEnded = false;
    }

    protected override void SampleInput()
    {
        frameTouches.Clear();
        // The scripted finger is a pointer seen once a frame, turned into touch 0 by the same tracker the
        // desktop uses; a tap scripted between two frames still gives its press and its release.
        bool pressed;
        if (touchBegan)
        {
            // A new touch while the last one never ended: that one is forgotten, as the old touch's frame is gone.
            if (tracker.Down) tracker.Sample(false, touchPosition);
            pressed = true;
            touchBegan = false;
        }
        else if (touchEnded)
        {
            pressed = false;
            touchDown = false;
            touchEnded = false;
        }
        else pressed = touchDown;

        if (tracker.Sample(pressed, touchPosition) is { } touch) frameTouches.Add(touch);
        bool pointerHeld = pressed;
        foreach (var f in fingers)
            if (f.Sample() is { } other)
                frameTouches.Add(other);

        // A one-frame press of a key that is also held must leave the hold in place.
        frameKeys.Clear();
        frameKeys.AddRange(keysHeld);
        for (int i = 0; i < keysOnce.Count; i++)
            if (!frameKeys.Contains(keysOnce[i]))
                frameKeys.Add(keysOnce[i]);
        keysOnce.Clear();
        // Keys and buttons named by their controls reach the game through the player's bindings.
        frameControls.Clear();
        frameControls.AddRange(controlsHeld);
        frameControls.AddRange(controlsOnce);
        World.Bindings.Resolve(frameControls, frameKeys);
        foreach (var c in controlsHeld)
            if (!heldBefore.Contains(c))
                controlsOnce.Add(c);
        World.Input.SetControlsPressed(controlsOnce);
        controlsOnce.Clear();
        heldBefore.Clear();
        heldBefore.AddRange(controlsHeld);
        World.Input.BeginFrame(frameTouches, frameKeys);
        World.Input.SetPointer(touchPosition, pointerHeld);
        World.Input.SetTyped(typed);
        typed = "";
        if (clickRelease)
        {
            clickRelease = false;
            touchEnded = true;
        }
    }

    /// <summary>A finger beside finger 0, scripted the same way.</summary>
    sealed class ScriptedFinger
    {
        readonly PointerTouchTracker tracker;

        public ScriptedFinger(int id)
        {
            Id = id;
            tracker = new PointerTouchTracker(TouchSource.Finger, id);
        }

        public int Id { get; }

        public Vector2 Position;
        public bool Down;
        public bool Began;
        public bool Ended;

        public Touch? Sample()
        {
            bool pressed;
            if (Began)
            {
                if (tracker.Down) tracker.Sample(false, Position);
                pressed = true;
                Began = false;
            }
            else if (Ended)
            {
                pressed = false;
                Down = Ended = false;
            }
            else pressed = Down;

            return tracker.Sample(pressed, Position);
        }
    }
}
