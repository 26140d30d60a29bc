using System.Diagnostics;
using Glimmerfall.Engine.Shell;

namespace Glimmerfall.Desktop;

/// <summary>
/// Opens checked web addresses in the system's browser: xdg-open on Linux and the BSDs, open on macOS, the shell's
/// file association on Windows. The address is one argument of the program started, never a shell command line.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        var start = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows())
        {
            // The shell's association opens the address itself; nothing is parsed as a command.
            start = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            start.ArgumentList.Add(url);
        }

        using var process = Process.Start(start);
        return process != null;
    }
}
