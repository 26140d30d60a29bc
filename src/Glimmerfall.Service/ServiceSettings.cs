using Glimmerfall.Engine.Storage;
using Glimmerfall.Protocol;
using Microsoft.Extensions.Configuration;

namespace Glimmerfall.Service;

/// <summary>
/// The operator's settings, from the section "Glimmerfall" of the configuration (appsettings.json, environment
/// variables such as Glimmerfall__DataFolder, or arguments such as --Glimmerfall:DataFolder=...). The PostgreSQL
/// connection string is "ConnectionStrings:Postgres"; without it the service keeps a SQLite file. A Redis beside
/// it is "ConnectionStrings:Redis".
/// </summary>
public sealed class ServiceSettings
{
    /// <summary>Where the SQLite file and the news file live.</summary>
    public string DataFolder { get; init; } = UserFolders.Data("glimmerfall-service");

    /// <summary>A PostgreSQL connection string; empty keeps the SQLite file.</summary>
    public string Postgres { get; init; } = "";

    /// <summary>
    /// A Redis configuration ("host:port", with options after commas); empty keeps ranks in the store and the
    /// rate limit in each process. With it, the leaderboards are indexed in Redis and the limit is shared.
    /// </summary>
    public string Redis { get; init; } = "";

    /// <summary>The start of every Redis key of this service, so that several services can share one Redis.</summary>
    public string RedisPrefix { get; init; } = "glimmerfall:";

    /// <summary>
    /// The addresses of the load balancers in front of the instances: from them alone, X-Forwarded-For names the
    /// client (for the rate limit). Empty trusts no such header.
    /// </summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = Array.Empty<string>();

    /// <summary>The leaderboards the service keeps; a score for any other is refused.</summary>
    public IReadOnlyList<string> Leaderboards { get; init; } = LeaderboardIds.All;

    /// <summary>Requests one client (one address) may make per window before it is told to wait.</summary>
    public int RequestsPerWindow { get; init; } = 300;

    /// <summary>Length of the rate limiter's window in seconds.</summary>
    public double WindowSeconds { get; init; } = 10;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; init; } = 16 * 1024;

    /// <summary>
    /// The key that reads the stored form reports (header X-Operator-Key); empty switches reading off. Only its
    /// hash is held in memory.
    /// </summary>
    public string OperatorKey { get; init; } = "";

    /// <summary>The news file the game fetches; empty is news.json in the data folder.</summary>
    public string NewsFile { get; init; } = "";

    public string NewsPath => NewsFile.Length > 0 ? NewsFile : Path.Combine(DataFolder, "news.json");

    public string SqlitePath => Path.Combine(DataFolder, "glimmerfall.db");

    public static ServiceSettings From(IConfiguration configuration)
    {
        var section = configuration.GetSection("Glimmerfall");
        var defaults = new ServiceSettings();
        var boards = section.GetSection("Leaderboards").Get<string[]>();
        return new ServiceSettings
        {
            DataFolder = section["DataFolder"] is { Length: > 0 } folder ? folder : defaults.DataFolder,
            Postgres = configuration.GetConnectionString("Postgres") ?? "",
            Redis = configuration.GetConnectionString("Redis") ?? "",
            RedisPrefix = section["RedisPrefix"] is { Length: > 0 } redisPrefix ? redisPrefix : defaults.RedisPrefix,
            TrustedProxies = section.GetSection("TrustedProxies").Get<string[]>() ?? Array.Empty<string>(),
            Leaderboards = boards is { Length: > 0 } ? boards : defaults.Leaderboards,
            RequestsPerWindow = section.GetValue("RequestsPerWindow", defaults.RequestsPerWindow),
            WindowSeconds = section.GetValue("WindowSeconds", defaults.WindowSeconds),
            MaxBodyBytes = section.GetValue("MaxBodyBytes", defaults.MaxBodyBytes),
            OperatorKey = section["OperatorKey"] ?? "",
            NewsFile = section["NewsFile"] ?? "",
        };
    }
}
