using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Glimmerfall.Testing;

/// <summary>
/// A Redis for a test: the one named by GLIMMERFALL_TEST_REDIS (which bash .ci/run starts), or a redis-server of
/// the test's own on a free loopback port, with no persistence, stopped when disposed. Every test takes a key
/// prefix of its own, so tests never see each other's keys.
/// </summary>
public sealed class RedisServer : IDisposable
{
    public const string Variable = "GLIMMERFALL_TEST_REDIS";

    readonly Process? process;
    readonly string? folder;

    RedisServer(string address, Process? process, string? folder)
    {
        Address = address;
        this.process = process;
        this.folder = folder;
    }

    /// <summary>"host:port", as the service's ConnectionStrings:Redis takes it.</summary>
    public string Address { get; }

    public string Prefix { get; } = "test-" + Guid.NewGuid().ToString("N") + ":";

    /// <summary>Whether a test can have a Redis here: one is named, or redis-server can be started.</summary>
    public static bool Available => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } || OnPath("redis-server");

    public static RedisServer Start()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } shared) return new RedisServer(shared, null, null);
        var folder = Directory.CreateTempSubdirectory("glimmerfall-redis-").FullName;
        int port = FreePort();
        return new RedisServer($"127.0.0.1:{port}", Launch(port, folder), folder);
    }

    /// <summary>Starts a redis-server on loopback with no persistence, and waits until it listens.</summary>
    public static Process Launch(int port, string folder)
    {
        var start = new ProcessStartInfo("redis-server")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (var a in new[] { "--bind", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--save", "", "--appendonly", "no", "--dir", folder })
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start.");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 20)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return process;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        process.Kill();
        process.Dispose();
        throw new InvalidOperationException("redis-server did not start listening.");
    }

    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, program)));

    public void Dispose()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit(5000);
        }

        process?.Dispose();
        if (folder != null)
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
    }
}
