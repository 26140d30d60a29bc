/*
 * Starts this assembly again under `dotnet` with a role flag and learns from the child's output
 * where it listens. Start returns only once that line has arrived, so an instance always has an
 * Address; Dispose ends the child.
 */
using System.Diagnostics;

namespace Glimmerfall.ServiceBench;

/// <summary>This benchmark run again as a child process in another role (the ceiling), stopped when disposed.</summary>
public sealed class ChildProgram : IDisposable
{
    readonly Process process;

    ChildProgram(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static ChildProgram Start(string flag, string listeningLine)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
        start.ArgumentList.Add(flag);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The child program did not start.");
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith(listeningLine, StringComparison.Ordinal))
                listening.TrySetResult(new Uri(line[listeningLine.Length..].TrimEnd('/') + "/"));
        };
        // Both pipes are read throughout, since a child blocks once an unread pipe fills.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new InvalidOperationException("The child program did not start listening.");
        }

        return new ChildProgram(process, listening.Task.Result);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // Waiting after the kill, for ten seconds at most, lets the child be gone before its
            // handle is released.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }

        process.Dispose();
    }
}
