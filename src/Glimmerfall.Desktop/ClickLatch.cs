using System.Runtime.InteropServices;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Desktop;

/// <summary>
/// Counts the presses of the mouse's left button as the display server sends them, for the clicks the windowing
/// library cannot see: it keeps only whether the button is down when it reads its events, once a frame, so a press
/// and its release that both arrive between two frames (a quick click on a slow machine, an automation tool) leave
/// no trace in it. On X11 a connection of our own hears the pointer's raw button events (XInput 2.1), which the
/// server sends to every client that asks, grab or no grab. Elsewhere, or on a server without them, there is no
/// latch and clicks behave as they always did.
/// </summary>
internal sealed unsafe class ClickLatch : IDisposable
{
    const string LibX11 = "libX11.so.6";
    const string LibXi = "libXi.so.6";
    const int GenericEvent = 35;
    const int XIAllMasterDevices = 1;
    const int XIRawButtonPress = 15;
    const int LeftButton = 1;

    IntPtr display;
    readonly int opcode;

    ClickLatch(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>The latch on this display, or null where there is none to be had (the log says why, once).</summary>
    public static ClickLatch? Open(ILog log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                log.Info("Quick clicks: the display cannot be reached a second time; a click shorter than a frame may be missed.");
                return null;
            }

            int major = 2, minor = 1;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) ||
                XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                log.Info("Quick clicks: the display has no XInput 2.1; a click shorter than a frame may be missed.");
                XCloseDisplay(display);
                return null;
            }

            // Presses only: a lost click is a press the library never saw, whatever became of its release.
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new ClickLatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            log.Info($"Quick clicks: {e.Message}; a click shorter than a frame may be missed.");
            return null;
        }
    }

    /// <summary>The left-button presses the server sent since the last call. Never waits.</summary>
    public int TakePresses()
    {
        if (display == IntPtr.Zero) return 0;
        int presses = 0;
        // An XEvent is 24 longs; a generic event's cookie sits at its start.
        byte* ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode) continue;
            if (!XGetEventData(display, ev)) continue;
            var raw = *(IntPtr*)(ev + 48);
            // XIRawEvent: the event type at 36, the button at 56.
            if (*(int*)(ev + 36) == XIRawButtonPress && *(int*)((byte*)raw + 56) == LeftButton) presses++;
            XFreeEventData(display, ev);
        }

        return presses;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(string? name);
    [DllImport(LibX11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] static extern int XPending(IntPtr display);
    [DllImport(LibX11)] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(LibX11)] static extern bool XGetEventData(IntPtr display, byte* cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(LibX11)] static extern int XFlush(IntPtr display);
    [DllImport(LibXi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
