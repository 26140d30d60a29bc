using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Glimmerfall.Engine.Core;
using Raylib_cs;

namespace Glimmerfall.Desktop;

/// <summary>
/// Sends the native library's own messages to the game's log instead of the terminal. Only warnings and errors
/// are kept: its information lines would fill the log on every start.
/// </summary>
internal static unsafe class NativeLog
{
    static readonly object Gate = new();
    static ILog? target;
    static List<string>? held;
    static bool installed;
    static bool openingWindow;

    // What the windowing library says just before the native side gives up on the window: no display, no
    // suitable OpenGL version or pixel format, or a failed start.
    static readonly string[] WindowFailures =
    {
        "GLFW: Failed to initialize", "GLFW: Error: 65542", "GLFW: Error: 65543", "GLFW: Error: 65545", "GLFW: Error: 65550",
    };

    /// <summary>
    /// Called, with what the library said, when it reports that the window could not be made. It does not stop
    /// there but goes on into a crash, so a program uses this to say why and end itself cleanly.
    /// </summary>
    public static Action<string>? WindowFailed { get; set; }

    public static void Attach(ILog log)
    {
        lock (Gate) target = log;
        Install();
    }

    /// <summary>Takes the native messages off the terminal, keeping whichever log is attached.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    public static void Detach(ILog log)
    {
        lock (Gate)
            if (ReferenceEquals(target, log))
                target = null;
    }

    /// <summary>
    /// Keeps the messages written until <see cref="EndHolding"/> instead of logging them; while the window is
    /// being opened, watches them for its failure.
    /// </summary>
    public static void BeginHolding(bool openingWindow = false)
    {
        lock (Gate)
        {
            held = new List<string>();
            NativeLog.openingWindow = openingWindow;
        }
    }

    public static List<string> EndHolding()
    {
        lock (Gate)
        {
            var lines = held ?? new List<string>();
            held = null;
            openingWindow = false;
            return lines;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into native code: a throw here would end the process.
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd();
            string failure;
            lock (Gate)
            {
                if (!openingWindow || !WindowFailures.Any(f => message.StartsWith(f, StringComparison.Ordinal)))
                {
                    if (held != null) held.Add(message);
                    else target?.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, "raylib: " + message);
                    return;
                }

                failure = held != null ? string.Join("; ", held.Append(message)) : message;
                target?.Error("raylib: " + failure);
            }

            WindowFailed?.Invoke(failure);
        }
        catch (Exception)
        {
        }
    }
}
