using System.Globalization;
using Glimmerfall.Protocol.Versus;
using Glimmerfall.Store;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Glimmerfall.Service.Versus;

/// <summary>
/// Online versus across instances, through Redis: one queue per rules and difficulty shared by every instance (a
/// sorted set of waiting players by rating, each with its ticket), paired by a script that takes both players out
/// at once, so two instances never pair the same player twice; and a channel per instance, on which the others
/// reach the players connected to it. A match lives on the instance that paired it (its home, kept under the
/// match's key); a player connected elsewhere plays through their own instance, which passes their messages to the
/// home and the home's to them.
/// </summary>
internal sealed class VersusScaleOut : IDisposable
{
    public const byte ToSessionKind = 1, DropKind = 2, FromSeatKind = 3, SeatLeftKind = 4, PairedKind = 5, ResumeKind = 6;

    /// <summary>
    /// Pairs a waiting player with the nearest rating within the band, if they are still waiting: both leave the
    /// queue, and the partner's ticket comes back. Nothing when there is no partner; "taken" when another instance
    /// has already paired this player.
    /// </summary>
    const string PairScript = """
        if not redis.call('ZSCORE', KEYS[1], ARGV[1]) then return 'taken' end
        local r = tonumber(ARGV[2])
        local band = tonumber(ARGV[3])
        local found = redis.call('ZRANGEBYSCORE', KEYS[1], r - band, r + band, 'WITHSCORES')
        local best, gap = nil, nil
        for i = 1, #found, 2 do
          local c = found[i]
          if c ~= ARGV[1] then
            local p = redis.call('HGET', ARGV[5] .. c, 'player')
            if p and p ~= ARGV[4] then
              local g = math.abs(tonumber(found[i + 1]) - r)
              if not gap or g < gap then best, gap = c, g end
            end
          end
        end
        if not best then return false end
        redis.call('ZREM', KEYS[1], ARGV[1], best)
        local ticket = redis.call('HGETALL', ARGV[5] .. best)
        redis.call('DEL', ARGV[5] .. best, ARGV[5] .. ARGV[1])
        return ticket
        """;

    readonly IConnectionMultiplexer redis;
    readonly string prefix;
    readonly ILogger log;
    readonly RedisChannel own;

    public VersusScaleOut(IConnectionMultiplexer redis, string prefix, ILogger log, Action<byte[]> received)
    {
        this.redis = redis;
        this.prefix = prefix;
        this.log = log;
        own = RedisChannel.Literal(ChannelOf(Instance));
        redis.GetSubscriber().Subscribe(own).OnMessage(m =>
        {
            try
            {
                received((byte[])m.Message!);
            }
            catch (Exception e)
            {
                log.LogError(e, "Versus: a message from another instance could not be handled");
            }
        });
    }

    /// <summary>This instance's name among the others.</summary>
    public string Instance { get; } = Guid.NewGuid().ToString("N");

    IDatabase Db => redis.GetDatabase();

    string ChannelOf(string instance) => prefix + "versus:instance:" + instance;

    string QueueKey(uint rules, int difficulty) => string.Create(CultureInfo.InvariantCulture, $"{prefix}versus:queue:{rules}:{difficulty}");

    string TicketPrefix => prefix + "versus:ticket:";

    string Member(long session) => Instance + ":" + session.ToString(CultureInfo.InvariantCulture);

    string HomeKey(long room) => prefix + "versus:home:" + room.ToString(CultureInfo.InvariantCulture);

    public void Publish(string instance, byte[] message) =>
        Db.Publish(RedisChannel.Literal(ChannelOf(instance)), message, CommandFlags.FireAndForget);

    public void ToSession(string instance, long session, byte[] message) =>
        Publish(instance, new VersusWriter((VersusKind)ToSessionKind).I64(session).Raw(message).ToArray());

    public void DropSession(string instance, long session, string reason) =>
        Publish(instance, new VersusWriter((VersusKind)DropKind).I64(session).Text(reason).ToArray());

    /// <summary>Puts a player waiting here into the shared queue.</summary>
    public async Task Offer(long session, StoredPlayer player, uint rules, int difficulty, int rating, float sensitivity)
    {
        var member = Member(session);
        var ticket = TicketPrefix + member;
        await Db.HashSetAsync(ticket, new HashEntry[]
        {
            new("player", player.Id), new("name", player.Name), new("rating", rating),
            new("sensitivity", BitConverter.SingleToInt32Bits(sensitivity)), new("instance", Instance), new("session", session),
        });
        await Db.KeyExpireAsync(ticket, TimeSpan.FromHours(1));
        await Db.SortedSetAddAsync(QueueKey(rules, difficulty), member, rating);
    }

    public Task Withdraw(long session, uint rules, int difficulty) =>
        Task.WhenAll(Db.SortedSetRemoveAsync(QueueKey(rules, difficulty), Member(session)), Db.KeyDeleteAsync(TicketPrefix + Member(session)));

    /// <summary>A partner for a player waiting here, taken out of the shared queue with them; null for none.</summary>
    public async Task<RemoteTicket?> TryPair(long session, long player, uint rules, int difficulty, int rating, int band)
    {
        var result = await Db.ScriptEvaluateAsync(PairScript, new RedisKey[] { QueueKey(rules, difficulty) }, new RedisValue[]
        {
            Member(session), rating, band, player, TicketPrefix,
        });
        if (result.IsNull || result.Resp2Type != ResultType.Array) return null;
        var fields = (RedisResult[])result!;
        var ticket = new Dictionary<string, string>();
        for (int i = 0; i + 1 < fields.Length; i += 2) ticket[fields[i].ToString()!] = fields[i + 1].ToString()!;
        try
        {
            return new RemoteTicket(ticket["instance"], long.Parse(ticket["session"], CultureInfo.InvariantCulture),
                new StoredPlayer(long.Parse(ticket["player"], CultureInfo.InvariantCulture), ticket["name"]),
                int.Parse(ticket["rating"], CultureInfo.InvariantCulture),
                BitConverter.Int32BitsToSingle(int.Parse(ticket["sensitivity"], CultureInfo.InvariantCulture)));
        }
        catch (Exception e) when (e is KeyNotFoundException or FormatException or OverflowException)
        {
            log.LogWarning("Versus: a ticket of the shared queue is not whole; it is passed over");
            return null;
        }
    }

    /// <summary>Notes this instance as the home of a match, for a player who comes back through another.</summary>
    public Task SetHome(long room) => Db.StringSetAsync(HomeKey(room), Instance, TimeSpan.FromHours(2));

    public async Task<string?> Home(long room)
    {
        var value = await Db.StringGetAsync(HomeKey(room));
        return value.IsNullOrEmpty ? null : value.ToString();
    }

    public void Dispose() => redis.GetSubscriber().Unsubscribe(own);
}
