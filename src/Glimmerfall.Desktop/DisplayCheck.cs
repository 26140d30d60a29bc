using System.Runtime.InteropServices;

namespace Glimmerfall.Desktop;

/// <summary>
/// Tells before the window is made whether there is a display to make it on. The native library does not come
/// back from a failed start on Linux without one; it ends the process, so the question is asked first.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when it can (and always on systems other than Linux).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no X display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library (libX11.so.6) is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "the X11 client library (libX11.so.6) is unusable";
        var connection = ((delegate* unmanaged[Cdecl]<sbyte*, IntPtr>)open)(null);
        if (connection == IntPtr.Zero) return $"the X display {display} cannot be reached";
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection);
        return null;
    }
}
