using System.Runtime.InteropServices;

namespace Glimmerfall.Desktop;

/// <summary>
/// On Windows the game is a windowed program, which has no console of its own: what it prints for --help,
/// --version or a command line it does not understand goes to the console it was started from, if any.
/// Elsewhere the terminal is there already.
/// </summary>
internal static partial class ParentConsole
{
    const int AttachParentProcess = -1;

    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (!AttachConsole(AttachParentProcess)) return;
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
