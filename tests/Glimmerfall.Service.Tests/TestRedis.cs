using System.Diagnostics;
using Glimmerfall.Testing;
using StackExchange.Redis;

namespace Glimmerfall.Service.Tests;

/// <summary>
/// The Redis the scale-out tests run on: the one bash .ci/run starts and names in GLIMMERFALL_TEST_REDIS, each
/// test under a key prefix of its own; or, for a test that flushes or stops Redis, a redis-server of its own on
/// a free loopback port.
/// </summary>
sealed class TestRedis : IDisposable
{
    public const string Variable = RedisServer.Variable;

    readonly string? dataFolder;
    Process? process;
    ConnectionMultiplexer? connection;

    TestRedis(string address, string prefix, string? dataFolder)
    {
        Address = address;
        Prefix = prefix;
        this.dataFolder = dataFolder;
    }

    public static string? SharedAddress => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>"host:port", as the service's ConnectionStrings:Redis takes it.</summary>
    public string Address { get; }

    /// <summary>The prefix of every key of this test; the service is given it.</summary>
    public string Prefix { get; }

    public string PrefixSetting => $"Glimmerfall:RedisPrefix={Prefix}";

    public IDatabase Database => (connection ??= ConnectionMultiplexer.Connect(Address + ",allowAdmin=true,abortConnect=false")).GetDatabase();

    /// <summary>The shared Redis, with a fresh prefix.</summary>
    public static TestRedis Shared() =>
        new(SharedAddress ?? throw new InvalidOperationException($"{Variable} names no Redis: bash .ci/run starts one and sets it."),
            "test-" + Guid.NewGuid().ToString("N") + ":", null);

    /// <summary>A redis-server of this test alone.</summary>
    public static TestRedis Own()
    {
        var folder = Directory.CreateTempSubdirectory("glimmerfall-redis-").FullName;
        var redis = new TestRedis($"127.0.0.1:{RedisServer.FreePort()}", "test:", folder);
        redis.Start();
        return redis;
    }

    public void Start() => process = RedisServer.Launch(int.Parse(Address.Split(':')[1]), dataFolder!);

    /// <summary>Stops this test's own redis-server, as a crash would: its data is gone.</summary>
    public void Stop()
    {
        if (process == null) return;
        process.Kill();
        process.WaitForExit(10_000);
        process.Dispose();
        process = null;
    }

    public void Flush() => Database.Execute("FLUSHALL");

    public long SetSize(string board, string span = "all") => Database.SortedSetLength(Prefix + "lb:" + board + ":" + span);

    public bool IsWhole(string board, string span = "all") => Database.KeyExists(Prefix + "lb:" + board + ":" + span + ":built");

    public void Dispose()
    {
        if (process == null && dataFolder == null && connection != null)
        {
            // The shared Redis: take this test's keys away.
            foreach (var endpoint in connection.GetEndPoints())
            {
                var keys = connection.GetServer(endpoint).Keys(pattern: Prefix + "*").ToArray();
                if (keys.Length > 0) Database.KeyDelete(keys);
            }
        }

        connection?.Dispose();
        Stop();
        if (dataFolder != null) Directory.Delete(dataFolder, recursive: true);
    }
}
