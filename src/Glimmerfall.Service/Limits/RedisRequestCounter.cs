using Glimmerfall.Service.Ranks;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Glimmerfall.Service.Limits;

/// <summary>
/// The counts in Redis, shared by every instance, so that a client spread over several instances gets the same
/// limit as on one. While Redis cannot be reached each instance counts for itself, and says so once.
/// </summary>
public sealed class RedisRequestCounter(IConnectionMultiplexer redis, string prefix, TimeSpan window, ILogger log) : IRequestCounter
{
    readonly MemoryRequestCounter local = new(window);
    readonly long windowMs = Math.Max(1, (long)window.TotalMilliseconds);
    int away;

    public async ValueTask<(long Count, TimeSpan Left)> Hit(string client)
    {
        try
        {
            var result = (RedisResult[])(await redis.GetDatabase().ScriptEvaluateAsync(Scripts.Count,
                new RedisKey[] { prefix + "rate:" + client }, new RedisValue[] { windowMs }))!;
            if (Interlocked.Exchange(ref away, 0) == 1) log.LogInformation("Rate limit: counted in Redis again");
            return ((long)result[0], TimeSpan.FromMilliseconds((long)result[1]));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            if (Interlocked.Exchange(ref away, 1) == 0)
                log.LogWarning("Rate limit: Redis cannot be reached ({Reason}); this instance counts alone until it is back", e.Message);
            return await local.Hit(client);
        }
    }
}
