using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Glimmerfall.Service.Limits;

/// <summary>
/// The counts in Redis, shared by every instance, so that a client spread over several instances gets the same
/// limit as on one: one INCR a request, the window set on the first. While Redis cannot be reached each instance
/// counts for itself, and says so once.
/// </summary>
public sealed class RedisRequestCounter(IConnectionMultiplexer redis, string prefix, TimeSpan window, long allowance, ILogger log) : IRequestCounter
{
    readonly MemoryRequestCounter local = new(window, allowance);
    int away;

    public async ValueTask<TimeSpan?> Hit(string client)
    {
        try
        {
            var db = redis.GetDatabase();
            RedisKey key = prefix + "rate:" + client;
            long count = await db.StringIncrementAsync(key);
            if (count == 1) _ = db.KeyExpireAsync(key, window, flags: CommandFlags.FireAndForget);
            if (Interlocked.Exchange(ref away, 0) == 1) log.LogInformation("Rate limit: counted in Redis again");
            if (count <= allowance) return null;
            // A count whose window was never set (its instance died between the two calls) would refuse for ever.
            var left = await db.KeyTimeToLiveAsync(key);
            if (left is not { } l || l <= TimeSpan.Zero)
            {
                await db.KeyExpireAsync(key, window);
                return window;
            }

            return l;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            if (Interlocked.Exchange(ref away, 1) == 0)
                log.LogWarning("Rate limit: Redis cannot be reached ({Reason}); this instance counts alone until it is back", e.Message);
            return await local.Hit(client);
        }
    }
}
