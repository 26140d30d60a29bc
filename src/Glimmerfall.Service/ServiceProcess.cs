using System.Diagnostics;

namespace Glimmerfall.Service;

/// <summary>
/// This program started as a child process, for the tests and the benchmark: on a free loopback port (the
/// system picks it; the address is read from the line the service writes once it listens) with its own data
/// folder, and stopped when disposed.
/// </summary>
public sealed class ServiceProcess : IDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    readonly Process process;
    readonly List<string> output = new();
    readonly bool ownsFolder;

    ServiceProcess(Process process, string dataFolder, bool ownsFolder)
    {
        this.process = process;
        DataFolder = dataFolder;
        this.ownsFolder = ownsFolder;
    }

    public Uri Address { get; private set; } = null!;

    public string DataFolder { get; }

    /// <summary>What the service wrote so far, both streams.</summary>
    public IReadOnlyList<string> Output
    {
        get
        {
            lock (output) return output.ToArray();
        }
    }

    /// <param name="settings">Extra settings as "Key=Value" (for example "Glimmerfall:RequestsPerWindow=3").</param>
    /// <param name="postgres">A PostgreSQL connection string; null keeps the SQLite file.</param>
    /// <param name="dataFolder">The data folder; null makes a fresh one.</param>
    /// <param name="redis">A Redis configuration ("host:port"); null keeps the ranks in the store.</param>
    public static ServiceProcess Start(string? postgres = null, string? dataFolder = null, string? redis = null, params string[] settings) =>
        StartProgram(typeof(ServiceProcess).Assembly.Location, postgres, dataFolder, redis, settings);

    /// <summary>
    /// As <see cref="Start"/>, with the service program of another build (its Glimmerfall.Service.dll): for the
    /// benchmark's comparison of two builds side by side.
    /// </summary>
    public static ServiceProcess StartProgram(string dll, string? postgres, string? dataFolder, string? redis, params string[] settings)
    {
        bool ownsFolder = dataFolder == null;
        dataFolder ??= Directory.CreateTempSubdirectory("glimmerfall-service-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataFolder,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--urls=http://127.0.0.1:0");
        start.ArgumentList.Add($"--Glimmerfall:DataFolder={dataFolder}");
        if (postgres != null) start.ArgumentList.Add($"--ConnectionStrings:Postgres={postgres}");
        if (redis != null) start.ArgumentList.Add($"--ConnectionStrings:Redis={redis}");
        foreach (var s in settings) start.ArgumentList.Add("--" + s);
        // The tests' own environment must not change the service's store.
        start.Environment.Remove("ConnectionStrings__Postgres");
        start.Environment.Remove("ConnectionStrings__Redis");

        var process = Process.Start(start) ?? throw new InvalidOperationException("The service program did not start.");
        var service = new ServiceProcess(process, dataFolder, ownsFolder);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) => service.Seen(e.Data, listening);
        process.ErrorDataReceived += (_, e) => service.Seen(e.Data, listening);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        var first = Task.WhenAny(listening.Task, exited, Task.Delay(StartLimit)).GetAwaiter().GetResult();
        if (first != listening.Task)
        {
            var seen = string.Join("\n", service.Output);
            service.Dispose();
            throw new InvalidOperationException($"The service did not start listening:\n{seen}");
        }

        service.Address = listening.Task.Result;
        return service;
    }

    void Seen(string? line, TaskCompletionSource<Uri> listening)
    {
        if (line == null) return;
        lock (output) output.Add(line);
        int at = line.IndexOf(Program.ListeningLine, StringComparison.Ordinal);
        if (at < 0) return;
        var rest = line[(at + Program.ListeningLine.Length)..];
        var address = rest.Split(' ')[0];
        listening.TrySetResult(new Uri(address.EndsWith('/') ? address : address + "/"));
    }

    /// <summary>The process id: for a test that kills it as a crash would, and the benchmarks' measure of its CPU time.</summary>
    public int ProcessId => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Stops the service and waits for it to be gone, so that its port and files are free.</summary>
    public void Stop()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>Stops the service; a data folder it made for itself goes with it.</summary>
    public void Dispose()
    {
        Stop();
        process.Dispose();
        if (!ownsFolder) return;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
