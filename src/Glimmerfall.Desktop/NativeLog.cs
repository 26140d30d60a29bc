using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Glimmerfall.Platform;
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

    /// <summary>Keeps the messages written until <see cref="EndHolding"/> instead of logging them.</summary>
    public static void BeginHolding()
    {
        lock (Gate) held = new List<string>();
    }

    public static List<string> EndHolding()
    {
        lock (Gate)
        {
            var lines = held ?? new List<string>();
            held = null;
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
            lock (Gate)
            {
                if (held != null)
                {
                    held.Add(message);
                    return;
                }

                var log = target;
                if (log == null) return;
                var logLevel = level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning;
                log.Write(logLevel, "raylib: " + message);
            }
        }
        catch (Exception)
        {
        }
    }
}
