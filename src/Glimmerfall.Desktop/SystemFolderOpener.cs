using System.Diagnostics;
using Glimmerfall.Engine.Shell;

namespace Glimmerfall.Desktop;

/// <summary>
/// Shows a folder in the system's file manager: xdg-open on Linux and the BSDs, open on macOS, Explorer on
/// Windows. The path is one argument of the program started, never a shell command line, and must be an existing
/// folder. A system without its opener (a bare machine, a container) shows nothing and says false.
/// </summary>
public sealed class SystemFolderOpener : IFolderOpener
{
    public bool OpenFolder(string path)
    {
        var full = Path.GetFullPath(path);
        if (!Directory.Exists(full)) return false;
        var start = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        start.FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        start.ArgumentList.Add(full);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
