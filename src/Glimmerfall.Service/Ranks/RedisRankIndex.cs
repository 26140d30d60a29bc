using System.Collections.Concurrent;
using System.Globalization;
using Glimmerfall.Protocol;
using Glimmerfall.Store;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Glimmerfall.Service.Ranks;

/// <summary>
/// The leaderboards as Redis sorted sets, for pages, ranks and neighbours in O(log n) whatever the number of
/// players. Each span of a board (all time, and the current week) is one sorted set of players' bests, with a
/// hash from player to member and a marker that says the set is whole. A set without its marker (Redis started
/// empty, was flushed, or missed writes while it was away) answers nothing: the ledger asks the store, and the set
/// is rebuilt from the store in the background. Every instance of the service keeps the sets in step with the
/// bests the store accepts, so every instance reads the same ranks.
/// </summary>
public sealed class RedisRankIndex : IRankIndex, IDisposable
{
    /// <summary>Rows read from the store per step of a rebuild.</summary>
    public const int RebuildBatch = 2000;

    // Members sort by score, then (for equal scores, read from the highest down) earlier first, then the lower id:
    // the store's order. The inverted time and the inverted id are fixed-width digits, so Redis's own order of
    // equal scores (by member, from the highest down) is that order. The last 19 digits, the inverted id, are
    // the player's key in the members and names hashes.
    const long MaxTime = 9_999_999_999_999;
    const int TimeDigits = 13;

    readonly IConnectionMultiplexer redis;
    readonly IGameStore store;
    readonly string prefix;
    readonly ILogger log;
    readonly Func<DateTimeOffset> clock;
    readonly Dictionary<string, Task> rebuilding = new();
    readonly ConcurrentDictionary<string, byte> missed = new();
    readonly CancellationTokenSource stopping = new();
    int away;

    public RedisRankIndex(IConnectionMultiplexer redis, IGameStore store, string prefix, ILogger log, Func<DateTimeOffset>? clock = null)
    {
        this.redis = redis;
        this.store = store;
        this.prefix = prefix;
        this.log = log;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>Called with each completed rebuild: the board, its span and the rows loaded.</summary>
    public event Action<string, BoardPeriod, long>? Rebuilt;

    /// <summary>Called when an answer had to come from the store because the index could not give it.</summary>
    public event Action? FellBack;

    public bool Covers(BoardPeriod period, DateTimeOffset now) => !period.IsWeekly || period.Week == BoardPeriod.WeekNumber(now);

    /// <summary>Starts a rebuild of every span of these boards whose set is not whole, as at a start on an empty Redis.</summary>
    public async Task CheckAll(IEnumerable<string> boards)
    {
        var week = BoardPeriod.WeekOf(clock());
        foreach (var board in boards)
            foreach (var period in new[] { BoardPeriod.AllTime, week })
            {
                try
                {
                    if (!await redis.GetDatabase().KeyExistsAsync(Keys(board, period).Built)) _ = StartRebuild(board, period);
                }
                catch (Exception e) when (e is RedisException or TimeoutException)
                {
                    Away(e);
                    return;
                }
            }
    }

    public async Task<long?[][]> KeepAll(IReadOnlyList<PlayerBests> kept, CancellationToken cancel = default)
    {
        var ranks = kept.Select(p => new long?[p.Bests.Count]).ToArray();
        var keys = new List<RedisKey>();
        var values = new List<RedisValue>();
        var now = clock();
        var spans = new List<(int Row, int Slot, string Board, BoardPeriod Period)>();
        for (int r = 0; r < kept.Count; r++)
        {
            var (board, player, bests) = kept[r];
            int count = 0, at = values.Count + 2;
            values.Add(Id(player.Id));
            values.Add(player.Name);
            values.Add(0);
            for (int i = 0; i < bests.Count; i++)
            {
                if (!Covers(bests[i].Period, now)) continue;
                var k = Keys(board, bests[i].Period);
                keys.Add(k.Set);
                keys.Add(k.Members);
                keys.Add(k.Built);
                values.Add(bests[i].Score);
                values.Add(Member(player.Id, bests[i].AchievedAt));
                values.Add(Lifetime(bests[i].Period, now));
                spans.Add((r, i, board, bests[i].Period));
                count++;
            }

            values[at] = count;
        }

        if (spans.Count == 0) return ranks;
        keys.Add(Names);
        var result = await Call(Scripts.Keep, keys.ToArray(), values.ToArray());
        if (result == null)
        {
            foreach (var s in spans) missed[Keys(s.Board, s.Period).Built] = 0;
            FellBack?.Invoke();
            return ranks;
        }

        var answers = (RedisResult[])result!;
        for (int i = 0; i < spans.Count; i++)
        {
            long rank = (long)answers[i];
            if (rank > 0) ranks[spans[i].Row][spans[i].Slot] = rank;
            else
            {
                _ = StartRebuild(spans[i].Board, spans[i].Period);
                FellBack?.Invoke();
            }
        }

        return ranks;
    }

    public async Task<IndexAnswer?> Top(string board, BoardPeriod period, long offset, int count, CancellationToken cancel = default)
    {
        var k = Keys(board, period);
        var result = await Read(board, period, Scripts.Top, new RedisKey[] { k.Set, k.Built, Names }, new RedisValue[] { offset, count });
        if (result == null) return null;
        var parts = (RedisResult[])result!;
        return new IndexAnswer(Entries(parts), null, (long)parts[0], (long)parts[1]);
    }

    public async Task<IndexAnswer?> Entry(string board, BoardPeriod period, long playerId, CancellationToken cancel = default)
    {
        var k = Keys(board, period);
        var result = await Read(board, period, Scripts.Entry, new RedisKey[] { k.Set, k.Members, k.Built, Names }, new RedisValue[] { Id(playerId) });
        if (result == null) return null;
        var parts = (RedisResult[])result!;
        if (parts.Length == 1) return new IndexAnswer(Array.Empty<LeaderboardEntry>(), null, (long)parts[0]);
        var line = new LeaderboardEntry((long)parts[2] + 1, (string?)parts[3] ?? "", Score(parts[1]));
        return new IndexAnswer(Array.Empty<LeaderboardEntry>(), line, (long)parts[0]);
    }

    public async Task<IndexAnswer?> Around(string board, BoardPeriod period, long playerId, int span, CancellationToken cancel = default)
    {
        var k = Keys(board, period);
        var result = await Read(board, period, Scripts.Around, new RedisKey[] { k.Set, k.Members, k.Built, Names }, new RedisValue[] { Id(playerId), span });
        if (result == null) return null;
        var parts = (RedisResult[])result!;
        if (parts.Length == 1) return new IndexAnswer(Array.Empty<LeaderboardEntry>(), null, (long)parts[0]);
        var entries = Entries(parts);
        long from = (long)parts[1], position = (long)parts[5];
        int own = (int)(position - from);
        return new IndexAnswer(entries, own >= 0 && own < entries.Count ? entries[own] : null, (long)parts[0], from);
    }

    Task StartRebuild(string board, BoardPeriod period)
    {
        var k = Keys(board, period);
        lock (rebuilding)
        {
            if (rebuilding.TryGetValue(k.Base, out var running) && !running.IsCompleted) return running;
            var task = Task.Run(async () =>
            {
                try
                {
                    await RebuildNow(board, period, k);
                }
                catch (Exception e) when (e is RedisException or TimeoutException)
                {
                    Away(e);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogError(e, "The rank index of {Board} ({Period}) could not be rebuilt", board, period.Name);
                }
            });
            rebuilding[k.Base] = task;
            return task;
        }
    }

    async Task RebuildNow(string board, BoardPeriod period, SpanKeys k)
    {
        var db = redis.GetDatabase();
        var lease = TimeSpan.FromSeconds(30);
        var holder = Guid.NewGuid().ToString("N");
        // One instance rebuilds; the others go on answering from the store until the marker is there.
        if (!await db.StringSetAsync(k.Lock, holder, lease, When.NotExists)) return;
        try
        {
            var started = DateTimeOffset.UtcNow;
            long after = 0, rows = 0;
            var ttl = Lifetime(period, clock());
            while (!stopping.IsCancellationRequested)
            {
                var batch = await store.ScoresAfter(board, period, after, RebuildBatch, stopping.Token);
                if (batch.Count == 0) break;
                var values = new RedisValue[1 + batch.Count * 4];
                values[0] = ttl;
                for (int i = 0; i < batch.Count; i++)
                {
                    var row = batch[i];
                    values[1 + i * 4] = Id(row.PlayerId);
                    values[2 + i * 4] = row.Name;
                    values[3 + i * 4] = row.Score;
                    values[4 + i * 4] = Member(row.PlayerId, row.AchievedAt);
                }

                // Merged by the same rule as a submission, so bests kept meanwhile by any instance are not undone.
                await db.ScriptEvaluateAsync(Scripts.Load, new RedisKey[] { k.Set, k.Members, Names }, values);
                await db.KeyExpireAsync(k.Lock, lease);
                after = batch[^1].PlayerId;
                rows += batch.Count;
            }

            if (stopping.IsCancellationRequested) return;
            if (ttl > 0) await db.StringSetAsync(k.Built, "1", TimeSpan.FromSeconds(ttl));
            else await db.StringSetAsync(k.Built, "1");
            log.LogInformation("Rank index of {Board} ({Period}) rebuilt from the store: {Rows} players in {Seconds:F1} s",
                board, period.Name, rows, (DateTimeOffset.UtcNow - started).TotalSeconds);
            Rebuilt?.Invoke(board, period, rows);
        }
        finally
        {
            await db.ScriptEvaluateAsync(Scripts.Release, new RedisKey[] { k.Lock }, new RedisValue[] { holder });
        }
    }

    async Task<RedisResult?> Read(string board, BoardPeriod period, string script, RedisKey[] keys, RedisValue[] values)
    {
        var result = await Call(script, keys, values);
        if (result == null || result.IsNull)
        {
            // Not whole: the store answers, and the set is rebuilt meanwhile.
            if (result != null) _ = StartRebuild(board, period);
            FellBack?.Invoke();
            return null;
        }

        return result;
    }

    /// <summary>One script call; null when Redis cannot be reached. Sets that missed writes lose their marker first.</summary>
    async Task<RedisResult?> Call(string script, RedisKey[] keys, RedisValue[] values)
    {
        try
        {
            var db = redis.GetDatabase();
            if (!missed.IsEmpty)
            {
                var stale = missed.Keys.ToArray();
                await db.KeyDeleteAsync(stale.Select(s => (RedisKey)s).ToArray());
                foreach (var s in stale) missed.TryRemove(s, out _);
                log.LogWarning("Rank index: {Count} sets missed writes while Redis was away and will be rebuilt", stale.Length);
            }

            var result = await db.ScriptEvaluateAsync(script, keys, values);
            if (Interlocked.Exchange(ref away, 0) == 1) log.LogInformation("Rank index: Redis answers again");
            return result;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Away(e);
            return null;
        }
    }

    void Away(Exception e)
    {
        // Once per outage: a dead Redis must not fill the log at the rate of the requests.
        if (Interlocked.Exchange(ref away, 1) != 0) return;
        if (e is RedisServerException)
            log.LogError("Rank index: Redis refused a call ({Reason}); ranks come from the store", e.Message);
        else
            log.LogWarning("Rank index: Redis cannot be reached ({Reason}); ranks come from the store until it is back", e.Message);
    }

    static List<LeaderboardEntry> Entries(RedisResult[] parts)
    {
        long from = (long)parts[1], higher = (long)parts[2];
        var items = (RedisResult[])parts[3]!;
        var names = (RedisResult[])parts[4]!;
        var rows = new List<(string Name, long Score)>(items.Length / 2);
        for (int i = 0; i + 1 < items.Length; i += 2)
            rows.Add(((string?)names[i / 2] ?? "", Score(items[i + 1])));
        return SqlGameStore.Ranked(rows, from, higher + 1).ToList();
    }

    static long Score(RedisResult value) => (long)double.Parse((string)value!, NumberStyles.Float, CultureInfo.InvariantCulture);

    static string Id(long playerId) => (long.MaxValue - playerId).ToString("D19", CultureInfo.InvariantCulture);

    static string Member(long playerId, long achievedAt) =>
        Math.Clamp(MaxTime - achievedAt, 0, MaxTime).ToString("D" + TimeDigits, CultureInfo.InvariantCulture) + Id(playerId);

    /// <summary>Seconds a weekly set is kept: a week past its end, for late readers; 0 (for ever) for all time.</summary>
    static long Lifetime(BoardPeriod period, DateTimeOffset now) =>
        period.IsWeekly ? Math.Max(60, (long)(period.Start.AddDays(14) - now).TotalSeconds) : 0;

    RedisKey Names => prefix + "names";

    SpanKeys Keys(string board, BoardPeriod period) =>
        new(prefix + "lb:" + board + ":" + (period.IsWeekly ? "w" + period.Week.ToString(CultureInfo.InvariantCulture) : "all"));

    public void Dispose() => stopping.Cancel();

    readonly record struct SpanKeys(string Base)
    {
        public string Set => Base;
        public string Members => Base + ":m";
        public string Built => Base + ":built";
        public string Lock => Base + ":lock";
    }
}
