using System.Threading.RateLimiting;
using Glimmerfall.Protocol;
using Glimmerfall.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Glimmerfall.Service;

/// <summary>
/// The game's own online service: sign-in, leaderboards, the news file and form reports, and the game's small web
/// pages (<see cref="SitePages"/>). Listens on
/// http://127.0.0.1:5080 unless --urls says otherwise; see <see cref="ServiceSettings"/> for the rest.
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
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ =>
                    new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = Math.Max(1, settings.RequestsPerWindow),
                        Window = TimeSpan.FromSeconds(Math.Max(0.1, settings.WindowSeconds)),
                        QueueLimit = 0,
                    }));
        });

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
            var ledger = new GamesLedger(store, settings.Leaderboards);
            var app = builder.Build();
            app.UseRateLimiter();
            GamesEndpoints.Map(app, ledger, settings);
            SitePages.Map(app, ledger, settings);
            app.Lifetime.ApplicationStarted.Register(() =>
            {
                var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
                foreach (var address in addresses ?? Array.Empty<string>())
                    Console.WriteLine($"{ListeningLine}{address} (store: {where})");
            });
            await app.RunAsync();
        }

        return 0;
    }

    /// <summary>A first start leaves a news file for the operator to edit: this version, and no news.</summary>
    static void WriteDefaultNews(ServiceSettings settings)
    {
        var path = settings.NewsPath;
        if (File.Exists(path)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(path, $"{{\n  \"version\": \"{GameVersion.Current}\",\n  \"news\": []\n}}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The news file cannot be written to {path}: {e.Message}");
        }
    }
}
