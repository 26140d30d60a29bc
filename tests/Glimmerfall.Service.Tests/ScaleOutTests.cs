/*
 * Starts the service as separate processes on real stores and checks over HTTP that the instances
 * act as one. The single-instance tests call Start directly, while the two-instance tests go
 * through Instances, which gives both processes the same database, Redis and settings and cleans
 * them all up. Signing in, submitting and building requests come from ServiceTests by way of the
 * static using; Get, Lines and Eventually add reading and waiting. Tests look into Redis itself
 * through TestRedis to see whether the rank set is complete, and otherwise judge by the answers
 * alone.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Glimmerfall.Protocol;
using Glimmerfall.Testing;
using Xunit;
using static Glimmerfall.Service.Tests.ServiceTests;

namespace Glimmerfall.Service.Tests;

/// <summary>
/// Several instances of the service, each its own process, on one PostgreSQL database and one Redis: what one
/// keeps the other answers at once, the rate limit is theirs together, and neither a lost Redis nor a killed
/// instance stops the service.
/// </summary>
public class ScaleOutTests
{
    /// <summary>
    /// Submit comes from ServiceTests and posts to that class's own Board, so this constant has to
    /// name the same leaderboard, or the reads here would look at a board that nobody has played.
    /// </summary>
    const string Board = LeaderboardIds.Normal;

    public static IEnumerable<object[]> Setups()
    {
        // SQLite needs no server, so it runs everywhere. The other two setups are left out on a
        // machine without their servers, but in CI they are listed regardless, so that a missing
        // server shows up as a failure.
        yield return new object[] { "sqlite" };
        if (TestDatabases.PostgresConnection != null || TestDatabases.IsCi) yield return new object[] { "postgresql" };
        if ((TestDatabases.PostgresConnection != null && TestRedis.SharedAddress != null) || TestDatabases.IsCi)
            yield return new object[] { "postgresql+redis" };
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public async Task Pages_ranks_weeks_and_neighbours_are_alike_on_every_store(string setup)
    {
        // The setup "postgresql+redis" is a PostgreSQL database with Redis beside it. For the
        // other two setups redis is null, which a using declaration accepts. Disposal runs in
        // reverse, so the service is gone before the stores it uses.
        using var db = TestDatabases.Create(setup == "sqlite" ? "sqlite" : "postgresql");
        using var redis = setup.EndsWith("+redis") ? TestRedis.Shared() : null;
        using var service = Start(db, redis);
        using var http = Client(service);

        // 25 players: scores 2500 down to 100, with one tie at 1500.
        var tokens = new List<string>();
        for (int i = 0; i < 25; i++)
        {
            var (_, token) = await SignIn(http, $"P{i:D2}");
            tokens.Add(token);
            // Player 11 would have 1400 by the formula and gets 1500 instead, the same as player
            // 10 with 2500 - 1000. Submitting one after another settles who reached the tied score
            // first.
            await Submit(http, token, i == 11 ? 1500 : 2500 - 100 * i);
        }

        var page = await Get(http, $"api/leaderboards/{Board}?count=5&offset=8");
        Assert.Equal((8L, 25L, "all"), (page.GetProperty("offset").GetInt64(), page.GetProperty("total").GetInt64(), page.GetProperty("period").GetString()));
        // Offset 8 skips P00 to P07. P10 and P11 both have ten players above them and share rank
        // 11; P12 has twelve above it, so its rank is 13 and 12 is not given out. Within the tie
        // the earlier submission is listed first.
        Assert.Equal(new[] { ("P08", 9L), ("P09", 10L), ("P10", 11L), ("P11", 11L), ("P12", 13L) }, Lines(page).Select(l => (l.Name, l.Rank)));

        // The neighbourhood is up to ten lines on either side. P20 stands at index 20, so it
        // starts at offset 10 and would run to 30, but the board ends at index 24: 15 lines, P10
        // to P24.
        var around = await Get(http, $"api/leaderboards/{Board}/around", tokens[20]);
        Assert.Equal(10, around.GetProperty("offset").GetInt64());
        Assert.Equal(Enumerable.Range(10, 15).Select(i => $"P{i:D2}"), Lines(around).Select(l => l.Name));
        Assert.Equal(("P20", 21L), (around.GetProperty("player").GetProperty("name").GetString()!, around.GetProperty("player").GetProperty("rank").GetInt64()));

        // At either end of the board the neighbourhood is cut there.
        var first = await Get(http, $"api/leaderboards/{Board}/around", tokens[0]);
        // P00 has nobody above it, which leaves itself and the ten below, 11 lines. P24 below is
        // the mirror image: indexes 14 to 24, read from the weekly board, which matches the
        // all-time one because all scores were just sent.
        Assert.Equal((0L, 11), (first.GetProperty("offset").GetInt64(), Lines(first).Count));
        var last = await Get(http, $"api/leaderboards/{Board}/around?period=week", tokens[24]);
        Assert.Equal((14L, 11, "P24", 25L), (last.GetProperty("offset").GetInt64(), Lines(last).Count, Lines(last)[^1].Name, Lines(last)[^1].Rank));

        var weekly = await Get(http, $"api/leaderboards/{Board}?period=week&count=3", tokens[0]);
        Assert.Equal("week", weekly.GetProperty("period").GetString());
        Assert.Equal(Glimmerfall.Store.BoardPeriod.WeekOf(DateTimeOffset.UtcNow).Name, weekly.GetProperty("week").GetString());
        Assert.Equal(new[] { "P00", "P01", "P02" }, Lines(weekly).Select(l => l.Name));
        Assert.Equal(1, weekly.GetProperty("player").GetProperty("rank").GetInt64());

        var rank = await Get(http, $"api/leaderboards/{Board}/rank?period=week", tokens[24]);
        Assert.Equal(25, rank.GetProperty("player").GetProperty("rank").GetInt64());
        // A week long past is history: there, nobody played.
        var past = await Get(http, $"api/leaderboards/{Board}?period=week&week=2020-03-04");
        // 2020-03-04 is a Wednesday. The week is named by its Monday, 2020-03-02, whichever of its
        // days is asked for.
        Assert.Equal(("2020-03-02", 0L), (past.GetProperty("week").GetString()!, past.GetProperty("total").GetInt64()));

        // In turn: an unknown period, a week that is not a date, a week given without period=week,
        // a negative offset, a count above the cap, and a week that has not come yet.
        foreach (var bad in new[] { "?period=month", "?period=week&week=tomorrow", "?week=2026-01-05", "?offset=-1", "?count=101", "?period=week&week=2999-01-01" })
            Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync($"api/leaderboards/{Board}{bad}")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync($"api/leaderboards/{Board}/around")).StatusCode);
        // The set has one member for each player, so it has to hold all 25.
        if (redis != null) Assert.Equal(25, redis.SetSize(Board));
    }

    [ScaleOutFact]
    public async Task A_score_sent_to_one_instance_is_in_the_others_top_and_rank_at_once()
    {
        using var two = Instances.Start(TestRedis.Shared());
        // Clients a and b talk to the first and the second process. Nothing balances load between
        // them, so each test decides which instance gets which request.
        var (redis, first, second, a, b) = (two.Redis, two.First, two.Second, two.A, two.B);
        var (_, ada) = await SignIn(a, "Ada");
        var (_, bo) = await SignIn(b, "Bo");
        Assert.Equal((500L, 1L), await Submit(a, ada, 500));

        for (int round = 1; round <= 5; round++)
        {
            // Each instance in turn takes a new best; the other shows it with its very next answer.
            var (writer, reader, token) = round % 2 == 0 ? (a, b, ada) : (b, a, bo);
            // Scores climb from 600 to 1000, and each beats everything sent before, so the
            // writer's player takes rank 1 in every round. Odd rounds are Bo's through b, even
            // rounds Ada's through a.
            long score = 500 + round * 100;
            Assert.Equal((score, 1L), await Submit(writer, token, score));
            var top = await Get(reader, $"api/leaderboards/{Board}?count=2", token);
            Assert.Equal(score, Lines(top)[0].Score);
            Assert.Equal(1, top.GetProperty("player").GetProperty("rank").GetInt64());
            // Asks for the player who did not just score: the new best must have pushed that one
            // down to second on the weekly board as well, seen from the instance that did not take
            // the score.
            var weekRank = await Get(reader, $"api/leaderboards/{Board}/rank?period=week", token == ada ? bo : ada);
            Assert.Equal(2, weekRank.GetProperty("player").GetProperty("rank").GetInt64());
        }

        // Six submissions by two players leave two members, since a new best replaces the player's
        // old score in the set.
        Assert.Equal(2, redis.SetSize(Board));
        Assert.True(redis.IsWhole(Board));
        foreach (var line in first.Output.Concat(second.Output))
            Assert.False(line.Contains(ada) || line.Contains(bo), "a log line carries a token: " + line);
    }

    [ScaleOutFact]
    public async Task The_rate_limit_holds_across_instances_and_says_when_to_come_back()
    {
        using var two = Instances.Start(TestRedis.Shared(), "Glimmerfall:RequestsPerWindow=4", "Glimmerfall:WindowSeconds=60");
        var (redis, first, second, a, b) = (two.Redis, two.First, two.Second, two.A, two.B);
        var codes = new List<HttpStatusCode>();
        // Each instance gets three of the six requests, below the allowance of 4. Were they
        // counting separately, none would be refused; counted together, the fifth and sixth are,
        // one on each instance.
        foreach (var http in new[] { a, b, a, b, b, a })
        {
            using var response = await http.GetAsync("api/version");
            codes.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                // Delta is null when the header is missing or holds a date instead of seconds, and
                // the pattern below then fails the test.
                var wait = response.Headers.RetryAfter?.Delta;
                Assert.True(wait is { } w && w > TimeSpan.Zero && w <= TimeSpan.FromSeconds(60), $"Retry-After: {wait}");
            }
        }

        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);
        // The load balancer's check is never refused.
        Assert.Equal(HttpStatusCode.OK, (await a.GetAsync("health")).StatusCode);
    }

    [ScaleOutFact]
    public async Task A_burst_through_both_instances_gets_no_more_than_the_allowance()
    {
        // A larger allowance is taken from Redis a few requests at a time: the instances together still let no
        // more through than it allows, and refuse few that it would have let through.
        const int allowance = 640;
        using var two = Instances.Start(TestRedis.Shared(), $"Glimmerfall:RequestsPerWindow={allowance}", "Glimmerfall:WindowSeconds=60");
        int ok = 0, refused = 0;
        // Two clients times 16 tasks times 25 requests makes 800, which is 160 more than the
        // allowance. The 32 tasks share the two counters, hence Interlocked. A failed assertion
        // inside a task surfaces through WhenAll.
        await Task.WhenAll(new[] { two.A, two.B }.SelectMany(http => Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            for (int i = 0; i < 25; i++)
            {
                using var response = await http.GetAsync("api/version");
                if (response.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref ok);
                else
                {
                    Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
                    Assert.True(response.Headers.RetryAfter?.Delta is { } w && w > TimeSpan.Zero && w <= TimeSpan.FromSeconds(60));
                    Interlocked.Increment(ref refused);
                }
            }
        }))));

        Assert.Equal(800, ok + refused);
        // The same sum as the counter is expected to use: 640 / 64 = 10 requests at a time, unless
        // MaxLease is lower. Each instance may end up with part of one lease unused, so with a
        // lease of 10 between 620 and 640 requests must succeed. The upper bound has no slack.
        long lease = Math.Clamp(allowance / 64, 1, Limits.RedisRequestCounter.MaxLease);
        Assert.InRange(ok, allowance - 2 * lease, allowance);
    }

    [ScaleOutFact]
    public async Task Submissions_that_arrive_together_get_their_right_ranks()
    {
        using var two = Instances.Start(TestRedis.Shared());
        var (a, b) = (two.A, two.B);
        var tokens = new List<string>();
        for (int i = 0; i < 40; i++) tokens.Add((await SignIn(i % 2 == 0 ? a : b, $"P{i:D2}")).Token);
        // 17 and 40 share no factor, so i * 17 % 40 gives each value from 0 to 39 once. The scores
        // are therefore distinct, from 10,000 to 11,443 in steps of 37, and no tie blurs the
        // ranks. Player 7 is first: 119 % 40 = 39.
        long ScoreOf(int i) => 10_000 + 37 * ((i * 17) % 40);

        // All at once through both instances, so that they share batches: each is kept, and its rank counts at
        // most those above it in the end.
        var first = await Task.WhenAll(tokens.Select((t, i) => Submit(i % 3 == 0 ? a : b, t, ScoreOf(i))));
        // Lists the players from best to worst, so a player's index here plus one is the final
        // rank.
        var order = Enumerable.Range(0, 40).OrderByDescending(ScoreOf).ToList();
        for (int i = 0; i < 40; i++)
        {
            Assert.Equal(ScoreOf(i), first[i].Best);
            // A rank given while others are still arriving counts those already above. That number
            // can only grow until all 40 are in, so the final rank is the upper bound.
            Assert.InRange(first[i].Rank, 1, order.IndexOf(i) + 1);
        }

        // Lower scores, all at once again: the board stays as it is, so every answer gives the final rank, all
        // time and this week, as the board itself reads.
        var replies = await Task.WhenAll(tokens.Select((t, i) => Task.Run(async () =>
        {
            // Written out instead of calling Submit, which returns the all-time best and rank and
            // drops the weekly part that is checked below.
            using var request = Request(HttpMethod.Post, $"api/leaderboards/{Board}/scores", t);
            request.Content = JsonContent.Create(new { score = ScoreOf(i) - 1 });
            using var response = await (i % 2 == 0 ? b : a).SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return await response.Content.ReadFromJsonAsync<JsonElement>();
        })));
        for (int i = 0; i < 40; i++)
        {
            long rank = order.IndexOf(i) + 1;
            Assert.Equal((ScoreOf(i), rank), (replies[i].GetProperty("best").GetInt64(), replies[i].GetProperty("rank").GetInt64()));
            var weekly = replies[i].GetProperty("weekly");
            Assert.Equal((ScoreOf(i), rank), (weekly.GetProperty("best").GetInt64(), weekly.GetProperty("rank").GetInt64()));
            // Reads through the instance that did not take this player's last submission, so the
            // answer cannot rest on what the writing process remembers.
            var line = (await Get(i % 2 == 0 ? a : b, $"api/leaderboards/{Board}/rank", tokens[i])).GetProperty("player");
            Assert.Equal(rank, line.GetProperty("rank").GetInt64());
        }

        Assert.Equal(40, two.Redis.SetSize(Board));
    }

    [ScaleOutFact]
    public async Task Ranks_come_back_from_PostgreSQL_after_Redis_is_flushed_or_lost()
    {
        // Takes a Redis of its own because the test flushes, stops and restarts it, which would
        // upset other tests on the shared one.
        using var two = Instances.Start(TestRedis.Own());
        var (redis, first, second, a, b) = (two.Redis, two.First, two.Second, two.A, two.B);
        var tokens = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            var (_, token) = await SignIn(i % 2 == 0 ? a : b, $"P{i:D2}");
            tokens.Add(token);
            // Players P00 to P11 get 100 to 1200, so P00 starts last. Each signs in on one
            // instance and submits through the other.
            await Submit(i % 2 == 0 ? b : a, token, 100 * (i + 1));
        }

        Assert.Equal(12, redis.SetSize(Board));
        redis.Flush();
        // Right away the ranks are the store's; a new best is kept meanwhile.
        Assert.Equal(12, (await Get(a, $"api/leaderboards/{Board}/rank", tokens[0])).GetProperty("player").GetProperty("rank").GetInt64());
        Assert.Equal((5000L, 1L), await Submit(b, tokens[0], 5000));
        // The rebuild need not be finished when a request is answered, so the test polls. It waits
        // for the set to be marked whole and to have all 12 members, P00 with its new score among
        // them.
        await Eventually(() => redis.IsWhole(Board) && redis.SetSize(Board) == 12, "the flushed set is rebuilt");
        var top = await Get(b, $"api/leaderboards/{Board}?count=3", tokens[1]);
        Assert.Equal(new[] { ("P00", 5000L), ("P11", 1200L), ("P10", 1100L) }, Lines(top).Select(l => (l.Name, l.Score)));
        // P00 has left the bottom with 5000, which makes P01 with 200 the last of the twelve.
        Assert.Equal(12, top.GetProperty("player").GetProperty("rank").GetInt64());

        // Redis gone: the service answers from the store, and says so to the operator without failing.
        redis.Stop();
        // P05 goes from 600 to 6000 while there is no Redis to write to. P00, asked for through
        // the other instance, must drop to second.
        Assert.Equal((6000L, 1L), await Submit(a, tokens[5], 6000));
        Assert.Equal(2, (await Get(b, $"api/leaderboards/{Board}/rank", tokens[0])).GetProperty("player").GetProperty("rank").GetInt64());
        var health = await a.GetFromJsonAsync<JsonElement>("health");
        // Losing Redis leaves the overall status at ok, so a health check on it keeps the instance
        // in service; the redis field alone tells the operator.
        Assert.Equal(("ok", "away"), (health.GetProperty("status").GetString()!, health.GetProperty("redis").GetString()!));

        // Back, and empty: the sets are rebuilt, and hold what was kept while Redis was away.
        redis.Start();
        // Unlike the wait after the flush, this condition sends a request on each pass, so the
        // service has traffic while it finds Redis again.
        await Eventually(async () =>
        {
            await a.GetAsync($"api/leaderboards/{Board}");
            return redis.IsWhole(Board);
        }, "the set is rebuilt after Redis comes back empty");
        var after = await Get(a, $"api/leaderboards/{Board}?count=2");
        Assert.Equal(new[] { ("P05", 6000L), ("P00", 5000L) }, Lines(after).Select(l => (l.Name, l.Score)));
        var metrics = await a.GetStringAsync("metrics");
        Assert.Contains("glimmerfall_rank_index_rebuilds_total", metrics);
    }

    [ScaleOutFact]
    public async Task When_one_instance_is_killed_the_other_goes_on()
    {
        using var two = Instances.Start(TestRedis.Shared());
        var (redis, first, second, a, b) = (two.Redis, two.First, two.Second, two.A, two.B);
        var (_, ada) = await SignIn(a, "Ada");
        var (_, bo) = await SignIn(b, "Bo");
        await Submit(a, ada, 100);

        // Traffic on both while one of them dies.
        var load = Task.Run(async () =>
        {
            int ok = 0;
            for (int i = 0; i < 200; i++)
            {
                using var request = Request(HttpMethod.Post, $"api/leaderboards/{Board}/scores", bo);
                // Bo's scores rise from 10 to 209, each a new best, and go through b, the instance
                // that stays up.
                request.Content = JsonContent.Create(new { score = 10 + i });
                using var response = await b.SendAsync(request);
                if (response.StatusCode == HttpStatusCode.OK) ok++;
            }

            return ok;
        });
        // Stops the first process while the posts are under way on another task. The 200 expected
        // below means that not one of them failed.
        first.Stop();
        Assert.True(first.HasExited);
        Assert.Equal(200, await load);

        // Ada signed in and scored on the stopped instance. Her token still works on the other,
        // and 300 beats Bo's 209.
        Assert.Equal((300L, 1L), await Submit(b, ada, 300));
        Assert.Equal(new[] { ("Ada", 300L), ("Bo", 209L) }, Lines(await Get(b, $"api/leaderboards/{Board}")).Select(l => (l.Name, l.Score)));
        Assert.Equal(HttpStatusCode.OK, (await b.GetAsync("health")).StatusCode);
    }

    [Fact]
    public async Task The_embedded_service_reports_its_health_and_its_figures()
    {
        using var db = TestDatabases.Create("sqlite");
        using var service = Start(db, null);
        using var http = Client(service);
        var (_, token) = await SignIn(http, "Ada");
        await Submit(http, token, 10);
        var health = await http.GetFromJsonAsync<JsonElement>("health");
        // Without Redis configured the field says "off", unlike the "away" of a configured Redis
        // that cannot be reached.
        Assert.Equal(("ok", "ok", "off"), (health.GetProperty("status").GetString()!, health.GetProperty("store").GetString()!, health.GetProperty("redis").GetString()!));

        var metrics = await http.GetStringAsync("metrics");
        Assert.Contains("# TYPE http_request_duration_seconds histogram", metrics);
        // The label has the route pattern, braces included, and not the board that was called; one
        // series thus covers all boards. In the next line the doubled braces are escapes of the
        // interpolated string, and the count is 1 after the single submission.
        Assert.Contains("endpoint=\"/api/leaderboards/{board}/scores\"", metrics);
        Assert.Contains($"glimmerfall_scores_submitted_total{{board=\"{Board}\"}} 1", metrics);
        Assert.DoesNotContain(token, metrics);
    }

    /// <summary>Two instances of the service, two processes, on one fresh PostgreSQL schema and one Redis.</summary>
    sealed class Instances : IDisposable
    {
        readonly TestDatabases.Database db;

        Instances(TestDatabases.Database db, TestRedis redis, string[] settings)
        {
            this.db = db;
            Redis = redis;
            // The class name is needed because Instances has a Start of its own, which hides the
            // outer one. Both processes get identical settings.
            First = ScaleOutTests.Start(db, redis, settings);
            Second = ScaleOutTests.Start(db, redis, settings);
            A = Client(First);
            B = Client(Second);
        }

        public TestRedis Redis { get; }
        public ServiceProcess First { get; }
        public ServiceProcess Second { get; }
        public HttpClient A { get; }
        public HttpClient B { get; }

        /// <summary>
        /// The caller hands over the Redis: Dispose below disposes it along with the database
        /// created here.
        /// </summary>
        public static Instances Start(TestRedis redis, params string[] settings) => new(TestDatabases.Create("postgresql"), redis, settings);

        public void Dispose()
        {
            // Clients go first, then the processes, and the stores last, so that no running
            // instance loses its database or Redis during cleanup.
            A.Dispose();
            B.Dispose();
            First.Dispose();
            Second.Dispose();
            Redis.Dispose();
            db.Dispose();
        }
    }

    static ServiceProcess Start(TestDatabases.Database db, TestRedis? redis, params string[] settings)
    {
        // Adds the prefix setting of the given TestRedis, so instances started with the same one
        // agree on it. Callers pair Redis with PostgreSQL; the SQLite branch passes no address.
        // There the connection is a file path, and its folder becomes the service's data folder.
        var all = redis == null ? settings : settings.Append(redis.PrefixSetting).ToArray();
        return db.Kind == "sqlite"
            ? ServiceProcess.Start(dataFolder: Path.GetDirectoryName(db.Connection), settings: all)
            : ServiceProcess.Start(postgres: db.Connection, redis: redis?.Address, settings: all);
    }

    static async Task<JsonElement> Get(HttpClient http, string path, string? token = null)
    {
        using var request = Request(HttpMethod.Get, path, token);
        using var response = await http.SendAsync(request);
        // The message is built even on success, so the body is read here and again below. That
        // works because SendAsync has already buffered the whole content.
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{path}: {response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    static List<(string Name, long Rank, long Score)> Lines(JsonElement page) =>
        page.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("rank").GetInt64(), e.GetProperty("score").GetInt64()))
            .ToList();

    static Task Eventually(Func<bool> condition, string what) => Eventually(() => Task.FromResult(condition()), what);

    /// <summary>
    /// Checks at once and then every 100 ms until 30 seconds are over. An exception from the
    /// condition is not retried but fails the test directly.
    /// </summary>
    static async Task Eventually(Func<Task<bool>> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            if (await condition()) return;
            await Task.Delay(100);
        }

        Assert.Fail($"Not within 30 s: {what}.");
    }
}
