using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Glimmerfall.Service.Limits;

/// <summary>
/// The counts in Redis, shared by every instance, so that a client spread over several instances gets the same
/// limit as on one. An instance takes a client's requests from Redis a few at a time (a lease: one INCRBY, the
/// window set on the first) and counts them off in memory, so most requests wait for no call. Every request an
/// instance lets through was counted in Redis first, so the instances together never let more through in a window
/// than the allowance; a client can be refused a few requests early, when another instance still holds some of its
/// lease. While Redis cannot be reached each instance counts for itself, and says so once.
/// </summary>
public sealed class RedisRequestCounter : IRequestCounter
{
    /// <summary>The most requests of one client an instance takes at once.</summary>
    public const long MaxLease = 64;

    /// <summary>Clients remembered before the finished windows are swept out.</summary>
    const int SweepAbove = 10_000;

    // KEYS: the client's count. ARGV: requests taken, the window in milliseconds. Returns the count after them and
    // the milliseconds left in the window; a count whose window was never set (its instance died between the two
    // calls of an older version) gets one.
    const string Take = """
        local count = redis.call('INCRBY', KEYS[1], ARGV[1])
        local left = redis.call('PTTL', KEYS[1])
        if left < 0 then
          redis.call('PEXPIRE', KEYS[1], ARGV[2])
          left = tonumber(ARGV[2])
        end
        return {count, left}
        """;

    readonly IConnectionMultiplexer redis;
    readonly string prefix;
    readonly TimeSpan window;
    readonly long allowance;
    readonly long lease;
    readonly ILogger log;
    readonly MemoryRequestCounter local;
    readonly ConcurrentDictionary<string, Lease> leases = new(StringComparer.Ordinal);
    int away;

    public RedisRequestCounter(IConnectionMultiplexer redis, string prefix, TimeSpan window, long allowance, ILogger log)
    {
        this.redis = redis;
        this.prefix = prefix;
        this.window = window;
        this.allowance = allowance;
        this.log = log;
        local = new MemoryRequestCounter(window, allowance);
        // A small allowance is counted one request at a time, so that it holds exactly across instances.
        lease = Math.Clamp(allowance / 64, 1, MaxLease);
    }

    public async ValueTask<TimeSpan?> Hit(string client)
    {
        long now = Stopwatch.GetTimestamp();
        if (leases.Count > SweepAbove) Sweep(now);
        var held = leases.GetOrAdd(client, _ => new Lease());
        while (true)
        {
            Task taking;
            lock (held)
            {
                if (now < held.Ends)
                {
                    if (held.Left > 0)
                    {
                        held.Left--;
                        return null;
                    }

                    // The window's allowance is spent: refused until it ends, without asking again.
                    if (held.Spent) return Stopwatch.GetElapsedTime(now, held.Ends);
                }

                // One call takes the next lease; requests that come meanwhile wait for it.
                if (held.Taking is not { IsCompleted: false }) held.Taking = TakeLease(client, held);
                taking = held.Taking;
            }

            try
            {
                await taking;
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                if (Interlocked.Exchange(ref away, 1) == 0)
                    log.LogWarning("Rate limit: Redis cannot be reached ({Reason}); this instance counts alone until it is back", e.Message);
                return await local.Hit(client);
            }

            now = Stopwatch.GetTimestamp();
        }
    }

    async Task TakeLease(string client, Lease held)
    {
        var answer = (RedisResult[])(await redis.GetDatabase().ScriptEvaluateAsync(Take, new RedisKey[] { prefix + "rate:" + client },
                new RedisValue[] { lease, (long)window.TotalMilliseconds }))!;
        long count = (long)answer[0], left = (long)answer[1];
        if (Interlocked.Exchange(ref away, 0) == 1) log.LogInformation("Rate limit: counted in Redis again");
        // The requests of this lease are the counts from count - lease + 1 to count: those within the allowance are ours.
        long granted = Math.Clamp(allowance - (count - lease), 0, lease);
        lock (held)
        {
            held.Left = granted;
            held.Spent = granted < lease;
            held.Ends = Stopwatch.GetTimestamp() + (long)(left / 1000.0 * Stopwatch.Frequency);
        }
    }

    void Sweep(long now)
    {
        foreach (var (client, held) in leases)
            lock (held)
                if (now >= held.Ends && held.Taking is not { IsCompleted: false })
                    leases.TryRemove(client, out _);
    }

    /// <summary>What an instance holds of a client's window: requests left to let through, and when the window ends.</summary>
    sealed class Lease
    {
        public long Left;
        public long Ends;
        public bool Spent;
        public Task? Taking;
    }
}
