using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Glimmerfall.Service.Versus;

/// <summary>The connection to Redis that online versus shares between instances.</summary>
internal static class VersusRedis
{
    /// <summary>
    /// Connects without waiting for Redis to be there: while it is away, matches across instances cannot be made
    /// (players on one instance still meet), and the connection comes back by itself.
    /// </summary>
    public static async Task<IConnectionMultiplexer> Connect(string configuration, ILogger log)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.ClientName = "glimmerfall-versus";
        options.ConnectTimeout = Math.Min(options.ConnectTimeout, 5000);
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        redis.ConnectionFailed += (_, e) => log.LogWarning("Versus: the connection to Redis is lost ({Failure})", e.FailureType);
        redis.ConnectionRestored += (_, _) => log.LogInformation("Versus: the connection to Redis is back");
        return redis;
    }
}
