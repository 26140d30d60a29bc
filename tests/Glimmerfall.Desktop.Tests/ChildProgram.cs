using System.Diagnostics;

namespace Glimmerfall.Desktop.Tests;

/// <summary>A built program of this folder running in a process of its own, its output read as it comes.</summary>
public sealed class ChildProgram : IDisposable
{
    readonly Task<string> stdout;
    readonly Task<string> stderr;

    /// <param name="program">The program's file beside the tests, such as "Glimmerfall.Desktop.dll".</param>
    /// <param name="env">Variables to set, or to remove where the value is null.</param>
    public ChildProgram(string program, IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }

        Process = Process.Start(info)!;
        // Both pipes are drained at once, so that neither can fill and stall the program.
        stdout = Process.StandardOutput.ReadToEndAsync();
        stderr = Process.StandardError.ReadToEndAsync();
    }

    public Process Process { get; }

    public bool HasExited => Process.HasExited;

    public int ExitCode => Process.ExitCode;

    public int Id => Process.Id;

    public bool WaitForExit(TimeSpan patience) => Process.WaitForExit(patience);

    /// <summary>What the program wrote, once it has ended.</summary>
    public (string Stdout, string Stderr) Output()
    {
        if (!Process.HasExited) return ("", "");
        Process.WaitForExit();
        return (stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(true);
        Process.Dispose();
    }
}
