using System.Numerics;
using Glimmerfall.Engine.Storage;
using Raylib_cs;

namespace Glimmerfall.Desktop;

/// <summary>
/// Remembers the window from one run to the next, in the preferences: its size and place while it is a window,
/// and whether it was full screen. A size is kept once the window has rested at it for a moment, so dragging a
/// border writes the file once, not every frame. At start a remembered size is fitted to the monitor, and a place
/// is taken only when the window would stand on a monitor there, so a screen that has gone never hides it.
/// </summary>
internal sealed class WindowPlacement
{
    public const string XKey = "window.x";
    public const string YKey = "window.y";
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string FullScreenKey = "window.fullscreen";

    /// <summary>Seconds the window must keep a new size or place before it is written down.</summary>
    public const float SettleSeconds = 0.5f;

    /// <summary>The smallest window it restores, in pixels; anything smaller was not meant.</summary>
    const int MinSide = 120;

    readonly PreferenceStore store;
    (int X, int Y, int Width, int Height) kept;
    (int X, int Y, int Width, int Height) seen;
    bool fullScreen;
    float unchanged;

    public WindowPlacement(PreferenceStore store)
    {
        this.store = store;
        kept = (store.GetInt(XKey, int.MinValue), store.GetInt(YKey, int.MinValue), store.GetInt(WidthKey, 0),
            store.GetInt(HeightKey, 0));
        fullScreen = store.GetInt(FullScreenKey, 0) > 0;
        seen = kept;
    }

    /// <summary>Puts the window where it was last; true when it is to go full screen as well.</summary>
    public bool Restore()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (kept.Width >= MinSide && kept.Height >= MinSide)
        {
            int w = mw > 0 ? Math.Min(kept.Width, mw) : kept.Width;
            int h = mh > 0 ? Math.Min(kept.Height, mh) : kept.Height;
            Raylib.SetWindowSize(w, h);
        }

        if (kept.X != int.MinValue && kept.Y != int.MinValue && OnAMonitor(kept.X, kept.Y))
            Raylib.SetWindowPosition(kept.X, kept.Y);
        seen = Now();
        return fullScreen;
    }

    /// <summary>Moves the window by (dx, dy) pixels, as far as its monitor lets it go.</summary>
    public static void Shift(int dx, int dy)
    {
        var at = Raylib.GetWindowPosition();
        int monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int x = (int)at.X + dx, y = (int)at.Y + dy;
        if (mw > 0) x = Math.Clamp(x, (int)origin.X, Math.Max((int)origin.X, (int)origin.X + mw - Raylib.GetScreenWidth()));
        if (mh > 0) y = Math.Clamp(y, (int)origin.Y, Math.Max((int)origin.Y, (int)origin.Y + mh - Raylib.GetScreenHeight()));
        Raylib.SetWindowPosition(x, y);
    }

    /// <summary>Once a frame: notes a new size or place, and writes it down once it has settled.</summary>
    public void Track(float seconds, bool isFullScreen)
    {
        if (isFullScreen != fullScreen)
        {
            fullScreen = isFullScreen;
            store.SetInt(FullScreenKey, fullScreen ? 1 : 0);
        }

        // Full screen or minimised, the window's size is not the one to come back to.
        if (isFullScreen || Raylib.IsWindowMinimized()) return;
        var now = Now();
        if (now != seen)
        {
            seen = now;
            unchanged = 0f;
            return;
        }

        if (seen == kept) return;
        unchanged += seconds;
        if (unchanged >= SettleSeconds) Keep();
    }

    /// <summary>Writes down a size or place not yet kept; the host calls it as the window closes.</summary>
    public void Flush()
    {
        if (!fullScreen && !Raylib.IsWindowMinimized()) seen = Now();
        if (seen != kept && seen.Width > 0) Keep();
    }

    void Keep()
    {
        kept = seen;
        store.SetInt(XKey, kept.X);
        store.SetInt(YKey, kept.Y);
        store.SetInt(WidthKey, kept.Width);
        store.SetInt(HeightKey, kept.Height);
    }

    static (int X, int Y, int Width, int Height) Now()
    {
        Vector2 p = Raylib.GetWindowPosition();
        return ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>True when a window's top left corner at (x, y) lies on one of the monitors.</summary>
    static bool OnAMonitor(int x, int y)
    {
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (x >= at.X && y >= at.Y && x < at.X + w - MinSide / 2 && y < at.Y + h - MinSide / 2) return true;
        }

        return false;
    }
}
