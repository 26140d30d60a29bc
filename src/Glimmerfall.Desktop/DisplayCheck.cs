using System.Runtime.InteropServices;

namespace Glimmerfall.Desktop;

/// <summary>
/// Makes sure, before the window is made, that there is a display to make it on: the native library does not
/// come back from a failed start on Linux, it ends the process. The connection made to ask stays open until the
/// window has its own, because an X server left with no client resets itself, and a window opened during the
/// reset fails.
/// </summary>
internal sealed unsafe class DisplayCheck : IDisposable
{
    readonly delegate* unmanaged[Cdecl]<IntPtr, void> disconnect;
    IntPtr connection;

    DisplayCheck(IntPtr connection, delegate* unmanaged[Cdecl]<IntPtr, void> disconnect)
    {
        this.connection = connection;
        this.disconnect = disconnect;
    }

    /// <summary>Connects to the display; on systems other than Linux there is nothing to ask.</summary>
    /// <exception cref="InvalidOperationException">There is no display, or it cannot be reached.</exception>
    public static DisplayCheck Connect()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayCheck(IntPtr.Zero, null);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) throw Fail("there is no X display (DISPLAY is not set)");
        if (!NativeLibrary.TryLoad("libxcb.so.1", out var xcb)) throw Fail("the X client library (libxcb.so.1) is not installed");
        if (!NativeLibrary.TryGetExport(xcb, "xcb_connect", out var connect) ||
            !NativeLibrary.TryGetExport(xcb, "xcb_connection_has_error", out var hasError) ||
            !NativeLibrary.TryGetExport(xcb, "xcb_disconnect", out var disconnect))
            throw Fail("the X client library (libxcb.so.1) is unusable");

        var close = (delegate* unmanaged[Cdecl]<IntPtr, void>)disconnect;
        var connection = ((delegate* unmanaged[Cdecl]<sbyte*, int*, IntPtr>)connect)(null, null);
        // A failed connection is still an object to free, marked with its error.
        if (connection == IntPtr.Zero || ((delegate* unmanaged[Cdecl]<IntPtr, int>)hasError)(connection) != 0)
        {
            if (connection != IntPtr.Zero) close(connection);
            throw Fail($"the X display {display} cannot be reached");
        }

        return new DisplayCheck(connection, close);
    }

    static InvalidOperationException Fail(string reason) => new($"The window cannot be opened: {reason}");

    public void Dispose()
    {
        if (connection == IntPtr.Zero) return;
        disconnect(connection);
        connection = IntPtr.Zero;
    }
}
