namespace Glimmerfall.Service.Ranks;

/// <summary>
/// The rank index's Lua scripts. Each runs whole inside Redis, so a read sees one state of a set and a write
/// cannot interleave with another instance's. A set's keys: the sorted set of members, the hash from player id
/// to member, and the marker that says the set is whole; the names hash is shared by every set.
/// </summary>
static class Scripts
{
    // Replaces a player's member where the new best is higher; shared by submissions and rebuilds.
    const string Merge = """
        local function merge(z, m, id, score, member)
          local old = redis.call('HGET', m, id)
          if old then
            local was = redis.call('ZSCORE', z, old)
            if was and tonumber(was) >= tonumber(score) then return was end
            redis.call('ZREM', z, old)
          end
          redis.call('ZADD', z, score, member)
          redis.call('HSET', m, id, member)
          return score
        end
        """;

    // A page: the number of players, the first position, the count of scores above the first entry (its rank
    // less one), the members with their scores, and the names.
    const string Page = """
        local function page(z, names, items, total, from)
          local higher = 0
          local found = {}
          if #items > 0 then
            higher = redis.call('ZCOUNT', z, '(' .. items[2], '+inf')
            local ids = {}
            for i = 1, #items, 2 do ids[#ids + 1] = string.sub(items[i], 14) end
            found = redis.call('HMGET', names, unpack(ids))
          end
          return {total, from, higher, items, found}
        end
        """;

    /// <summary>
    /// Several players' bests at once. KEYS: (set, members, marker) per span of each player in turn, then names.
    /// ARGV per player: id, name, the number of spans, then (score, member, seconds to keep) per span. Returns
    /// each span's rank after the merge, in the same order, or -1 where the set is not whole.
    /// </summary>
    public const string Keep = Merge + "\n" + """
        local names = KEYS[#KEYS]
        local out = {}
        local a, k = 1, 1
        while a <= #ARGV do
          local id = ARGV[a]
          redis.call('HSET', names, id, ARGV[a + 1])
          local spans = tonumber(ARGV[a + 2])
          a = a + 3
          for s = 1, spans do
            local z, m, b = KEYS[k], KEYS[k + 1], KEYS[k + 2]
            local best = merge(z, m, id, ARGV[a], ARGV[a + 1])
            local ttl = tonumber(ARGV[a + 2])
            if ttl > 0 then
              redis.call('EXPIRE', z, ttl)
              redis.call('EXPIRE', m, ttl)
            end
            if redis.call('EXISTS', b) == 1 then
              out[#out + 1] = redis.call('ZCOUNT', z, '(' .. best, '+inf') + 1
            else
              out[#out + 1] = -1
            end
            k = k + 3
            a = a + 3
          end
        end
        return out
        """;

    /// <summary>KEYS: set, members, names. ARGV: seconds to keep, then (id, name, score, member) per row.</summary>
    public const string Load = Merge + "\n" + """
        local ttl = tonumber(ARGV[1])
        for i = 2, #ARGV, 4 do
          redis.call('HSET', KEYS[3], ARGV[i], ARGV[i + 1])
          merge(KEYS[1], KEYS[2], ARGV[i], ARGV[i + 2], ARGV[i + 3])
        end
        if ttl > 0 then
          redis.call('EXPIRE', KEYS[1], ttl)
          redis.call('EXPIRE', KEYS[2], ttl)
        end
        return #ARGV
        """;

    /// <summary>KEYS: set, marker, names. ARGV: offset, count. Nil when the set is not whole.</summary>
    public const string Top = Page + "\n" + """
        if redis.call('EXISTS', KEYS[2]) == 0 then return false end
        local from = tonumber(ARGV[1])
        local count = tonumber(ARGV[2])
        local items = {}
        if count > 0 then items = redis.call('ZREVRANGE', KEYS[1], from, from + count - 1, 'WITHSCORES') end
        return page(KEYS[1], KEYS[3], items, redis.call('ZCARD', KEYS[1]), from)
        """;

    /// <summary>KEYS: set, members, marker, names. ARGV: id. {total} alone when the player has no score.</summary>
    public const string Entry = """
        if redis.call('EXISTS', KEYS[3]) == 0 then return false end
        local total = redis.call('ZCARD', KEYS[1])
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if not member then return {total} end
        local score = redis.call('ZSCORE', KEYS[1], member)
        if not score then return {total} end
        local higher = redis.call('ZCOUNT', KEYS[1], '(' .. score, '+inf')
        return {total, score, higher, redis.call('HGET', KEYS[4], ARGV[1])}
        """;

    /// <summary>KEYS: set, members, marker, names. ARGV: id, span. A page with the player's position last.</summary>
    public const string Around = Page + "\n" + """
        if redis.call('EXISTS', KEYS[3]) == 0 then return false end
        local total = redis.call('ZCARD', KEYS[1])
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if not member then return {total} end
        local position = redis.call('ZREVRANK', KEYS[1], member)
        if not position then return {total} end
        local span = tonumber(ARGV[2])
        local from = math.max(0, position - span)
        local items = redis.call('ZREVRANGE', KEYS[1], from, position + span, 'WITHSCORES')
        local out = page(KEYS[1], KEYS[4], items, total, from)
        out[6] = position
        return out
        """;

    /// <summary>KEYS: lock. ARGV: holder. Lets the lock go only when it is still this holder's.</summary>
    public const string Release = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end
        return 0
        """;
}
