using System.Net;
using Glimmerfall.Protocol;
using Glimmerfall.Service.Limits;
using Glimmerfall.Service.Ranks;
using Glimmerfall.Service.Versus;
using Glimmerfall.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Prometheus;
using StackExchange.Redis;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Glimmerfall.Service;

/// <summary>
/// The game's own online service: sign-in, leaderboards, the news file and form reports, and the game's small web
/// pages (<see cref="SitePages"/>). Listens on http://127.0.0.1:5080 unless --urls says otherwise; see
/// <see cref="ServiceSettings"/> for the rest. One process on SQLite, or any number of instances on one PostgreSQL
/// database and one Redis.
/// </summary>
public static class Program
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The line written once the service listens; tests read the address from it.</summary>
    public const string ListeningLine = "Glimmerfall service listening on ";

    public static async Task<int> Main(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        var settings = ServiceSettings.From(builder.Configuration);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(DefaultUrl);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        // One JSON object a line. No request line is logged: a token travels only in a header, which no log writes.
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);

        IGameStore store;
        string where;
        if (settings.Postgres.Length > 0)
        {
            store = new PostgresGameStore(settings.Postgres);
            // The connection string may hold a password: it is never written out.
            where = "PostgreSQL";
        }
        else
        {
            var sqlite = new SqliteGameStore(settings.SqlitePath);
            store = sqlite;
            where = "SQLite at " + sqlite.Path;
        }

        using (store)
        {
            try
            {
                await store.Migrate();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"The Glimmerfall service cannot open its store ({where}): {e.Message}");
                return 1;
            }

            WriteDefaultNews(settings);
            var app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Glimmerfall.Service");
            var metrics = new ServiceMetrics();
            using var redis = settings.Redis.Length > 0 ? await ConnectRedis(settings.Redis, log, metrics) : null;
            using var index = redis == null ? null : new RedisRankIndex(redis, store, settings.RedisPrefix, log);
            if (index != null)
            {
                index.FellBack += metrics.FellBack;
                index.Rebuilt += (_, _, _) => metrics.Rebuilt();
            }

            using var ledger = new GamesLedger(store, settings.Leaderboards, index: index);
            var window = TimeSpan.FromSeconds(Math.Max(0.1, settings.WindowSeconds));
            long allowance = Math.Max(1, settings.RequestsPerWindow);
            IRequestCounter counter = redis == null
                ? new MemoryRequestCounter(window, allowance)
                : new RedisRequestCounter(redis, settings.RedisPrefix, window, allowance, log);

            if (settings.TrustedProxies.Count > 0)
            {
                var forwarding = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
                forwarding.KnownProxies.Clear();
                forwarding.KnownIPNetworks.Clear();
                foreach (var proxy in settings.TrustedProxies)
                    if (IPAddress.TryParse(proxy, out var address)) forwarding.KnownProxies.Add(address);
                    else log.LogWarning("Glimmerfall:TrustedProxies: {Proxy} is not an address and is left out", proxy);
                app.UseForwardedHeaders(forwarding);
            }

            app.UseMiddleware<RequestLimiter>(counter);
            app.UseRouting();
            app.UseHttpMetrics();
            var versusLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Glimmerfall.Versus");
            // With Redis, the instances' players meet in one queue and play across instances. Its own connection:
            // the rank index's fails fast while Redis is away, the queue's waits for it to come back.
            using var versusRedis = settings.Redis.Length > 0 ? await VersusRedis.Connect(settings.Redis, versusLog) : null;
            using var versus = new VersusHub(store, VersusSettings.From(builder.Configuration), versusLog, versusRedis, settings.RedisPrefix);
            metrics.Watch(() => versus.MatchesRunning, () => versus.WaitingCount);
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
            GamesEndpoints.Map(app, ledger, settings);
            LeaderboardEndpoints.Map(app, ledger, settings, metrics);
            OperationsEndpoints.Map(app, store, redis, metrics);
            SitePages.Map(app, ledger, settings);
            VersusEndpoints.Map(app, ledger, versus);
            app.Lifetime.ApplicationStarted.Register(() =>
            {
                var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
                var ranks = redis == null ? "ranks in the store" : "ranks in Redis";
                foreach (var address in addresses ?? Array.Empty<string>())
                    Console.WriteLine($"{ListeningLine}{address} (store: {where}; {ranks})");
                // A Redis that started empty, or lost its data, gets its sets back from the store.
                if (index != null) _ = index.CheckAll(settings.Leaderboards);
            });
            await app.RunAsync();
        }

        return 0;
    }

    /// <summary>
    /// Connects without waiting for Redis to be there: while it is away, calls fail at once (nothing queues up
    /// behind a dead connection) and the store answers for it; the connection comes back by itself.
    /// </summary>
    static async Task<IConnectionMultiplexer> ConnectRedis(string configuration, ILogger log, ServiceMetrics metrics)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ConnectTimeout = Math.Min(options.ConnectTimeout, 5000);
        options.AsyncTimeout = Math.Min(options.AsyncTimeout, 2000);
        options.SyncTimeout = Math.Min(options.SyncTimeout, 2000);
        options.ClientName = "glimmerfall-service";
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        redis.ConnectionFailed += (_, e) =>
        {
            metrics.RedisUp(false);
            log.LogWarning("Redis connection lost ({Failure})", e.FailureType);
        };
        redis.ConnectionRestored += (_, _) =>
        {
            metrics.RedisUp(true);
            log.LogInformation("Redis connection restored");
        };
        metrics.RedisUp(redis.IsConnected);
        if (!redis.IsConnected) log.LogWarning("Redis cannot be reached yet; ranks come from the store until it is");
        return redis;
    }

    /// <summary>A first start leaves a news file for the operator to edit: this version, and no news.</summary>
    static void WriteDefaultNews(ServiceSettings settings)
    {
        var path = settings.NewsPath;
        // An existing file is left untouched, so the operator's edits survive a restart.
        if (File.Exists(path)) return;
        try
        {
            // The path is made full first, so a bare file name still has a folder to create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(path, $"{{\n  \"version\": \"{GameVersion.Current}\",\n  \"news\": []\n}}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write does not stop the start; while the file is absent, /news answers 404.
            Console.Error.WriteLine($"The news file cannot be written to {path}: {e.Message}");
        }
    }
}
