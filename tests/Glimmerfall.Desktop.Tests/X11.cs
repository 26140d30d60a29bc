using System.Runtime.InteropServices;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// A client of the test's X display, to see windows as the user would and to press keys and buttons through the
/// server, so that events reach the game the way real ones do.
/// </summary>
public sealed class X11
{
    const string LibX11 = "libX11.so.6";
    const string LibXtst = "libXtst.so.6";
    const int ClientMessage = 33;

    static readonly Lazy<X11> SharedConnection = new(() => new X11());
    readonly IntPtr display;

    /// <summary>
    /// The test process's one connection, open until the process ends. While it is open the display never finds
    /// itself without clients between two windows, which would make it reset, and fail the next window.
    /// </summary>
    public static X11 Shared => SharedConnection.Value;

    X11()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new InvalidOperationException("DISPLAY is not set: run the window tests under xvfb-run.");
        display = XOpenDisplay(name);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"Cannot open X display {name}.");
    }

    /// <summary>The top-level window with this title, or 0.</summary>
    public ulong FindWindow(string title) => FindWindows(title).FirstOrDefault();

    /// <summary>Every shown top-level window with this title (two copies of one program, say).</summary>
    public List<ulong> FindWindows(string title)
    {
        var found = new List<ulong>();
        XSync(display, false);
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out uint count) == 0) return found;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong w = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(display, w, out var namePtr) == 0 || namePtr == IntPtr.Zero) continue;
                string? name = Marshal.PtrToStringUTF8(namePtr);
                XFree(namePtr);
                if (name == title && IsMapped(w)) found.Add(w);
            }
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }

        return found;
    }

    /// <summary>Position and size of a window on the screen, in pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry(ulong window)
    {
        var attributes = Marshal.AllocHGlobal(512);
        try
        {
            if (XGetWindowAttributes(display, window, attributes) == 0) return default;
            return (Marshal.ReadInt32(attributes, 0), Marshal.ReadInt32(attributes, 4), Marshal.ReadInt32(attributes, 8), Marshal.ReadInt32(attributes, 12));
        }
        finally
        {
            Marshal.FreeHGlobal(attributes);
        }
    }

    /// <summary>The size of the display's screen in pixels.</summary>
    public (int Width, int Height) ScreenSize()
    {
        var g = Geometry(XDefaultRootWindow(display));
        return (g.Width, g.Height);
    }

    bool IsMapped(ulong window)
    {
        var attributes = Marshal.AllocHGlobal(512);
        try
        {
            // map_state follows 13 ints and pointer-sized fields in the 64-bit layout of XWindowAttributes.
            return XGetWindowAttributes(display, window, attributes) != 0 && Marshal.ReadInt32(attributes, 92) == 2;
        }
        finally
        {
            Marshal.FreeHGlobal(attributes);
        }
    }

    /// <summary>Asks the window to close, as its close button does.</summary>
    public void RequestClose(ulong window)
    {
        var ev = new ClientMessageEvent
        {
            Type = ClientMessage,
            Window = window,
            MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
            Format = 32,
            Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
        };
        XSendEvent(display, window, false, 0, ref ev);
        XSync(display, false);
    }

    public void MovePointer(int rootX, int rootY)
    {
        XTestFakeMotionEvent(display, -1, rootX, rootY, 0);
        XSync(display, false);
    }

    public void Button(bool press)
    {
        XTestFakeButtonEvent(display, 1, press, 0);
        XSync(display, false);
    }

    /// <summary>Gives the keyboard's focus to a window; 0 gives it to none, as when the player switches to another program.</summary>
    public void Focus(ulong window)
    {
        XSetInputFocus(display, window, 2, 0);
        XSync(display, false);
    }

    /// <summary>Lets the keyboard's focus follow the pointer again, as the display starts.</summary>
    public void FocusFollowsPointer()
    {
        XSetInputFocus(display, 1, 1, 0);
        XSync(display, false);
    }

    /// <summary>
    /// Sets the display's resources (the text a desktop keeps its settings in, "Xft.dpi: 192" for a display of twice
    /// the usual density), which a window reads as it opens; null takes them away.
    /// </summary>
    public void SetResources(string? text)
    {
        ulong root = XDefaultRootWindow(display);
        ulong property = XInternAtom(display, "RESOURCE_MANAGER", false);
        if (text == null) XDeleteProperty(display, root, property);
        else
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(text);
            XChangeProperty(display, root, property, 31, 8, 0, bytes, bytes.Length);
        }

        XSync(display, false);
    }

    /// <summary>
    /// The mean colour, 0 to 255 a channel, of the square of pixels <paramref name="size"/> wide around a point of
    /// the screen (x right, y down), as the display shows it now: the way to see what another program draws.
    /// </summary>
    public (int R, int G, int B) ColourAt(int rootX, int rootY, int size = 5)
    {
        var (width, height) = ScreenSize();
        int x = Math.Clamp(rootX - size / 2, 0, width - size), y = Math.Clamp(rootY - size / 2, 0, height - size);
        XSync(display, false);
        // The root window is always whole on the screen, so that the request never fails on a window's edge.
        var image = XGetImage(display, XDefaultRootWindow(display), x, y, (uint)size, (uint)size, ulong.MaxValue, 2);
        if (image == IntPtr.Zero) throw new InvalidOperationException("The display gave no picture.");
        try
        {
            long r = 0, g = 0, b = 0;
            for (int k = 0; k < size * size; k++)
            {
                ulong pixel = XGetPixel(image, k % size, k / size);
                r += (long)(pixel >> 16) & 255;
                g += (long)(pixel >> 8) & 255;
                b += (long)pixel & 255;
            }

            int n = size * size;
            return ((int)(r / n), (int)(g / n), (int)(b / n));
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    /// <summary>Presses or releases a key given by its X key symbol name ("Escape", "F11", "Return").</summary>
    public void Key(string keysym, bool press)
    {
        uint code = XKeysymToKeycode(display, XStringToKeysym(keysym));
        if (code == 0) throw new ArgumentException($"No key code for {keysym}");
        XTestFakeKeyEvent(display, code, press, 0);
        XSync(display, false);
    }

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
    }

    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(LibX11)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(LibX11)] static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport(LibX11)] static extern int XFree(IntPtr data);
    [DllImport(LibX11)] static extern int XGetWindowAttributes(IntPtr display, ulong window, IntPtr attributes);
    [DllImport(LibX11)] static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(LibX11)] static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref ClientMessageEvent ev);
    [DllImport(LibX11)] static extern int XSync(IntPtr display, bool discard);
    [DllImport(LibX11)] static extern int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);
    [DllImport(LibX11)] static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, byte[] data, int count);
    [DllImport(LibX11)] static extern int XDeleteProperty(IntPtr display, ulong window, ulong property);
    [DllImport(LibX11)] static extern ulong XStringToKeysym(string name);
    [DllImport(LibX11)] static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(LibX11)] static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(LibX11)] static extern ulong XGetPixel(IntPtr image, int x, int y);
    [DllImport(LibX11)] static extern int XDestroyImage(IntPtr image);
    [DllImport(LibXtst)] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
    [DllImport(LibXtst)] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
    [DllImport(LibXtst)] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
