using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Glimmerfall.Protocol;
using Glimmerfall.Service;
using Npgsql;
using StackExchange.Redis;

namespace Glimmerfall.ServiceBench;

/// <summary>
/// Drives the service program on loopback on each store asked for (SQLite; PostgreSQL; PostgreSQL with Redis),
/// seeded with N players, with the calls a game makes: a score submission, the top page, a player's rank and the
/// players around one, at 1, 16 and 64 connections, each beside a constant-reply ASP.NET Core program measured by
/// the same clients in the same run (the ceiling). Ranks and neighbourhoods are asked for by --active players
/// (1,000) spread over the board. One line per measurement:
/// store=S call=C conc=N players=P rps=R p50=MS p99=MS ceiling=R
/// With --against DLL (the Glimmerfall.Service.dll of another build, say the one before a change), that build's
/// service runs beside this one on the same data, and each measurement is taken of both in turn, the other's
/// line ending in "build=against".
/// Then checks that every client's best in the store is the highest score the service accepted from it.
/// Figures only: nothing here fails on a slow machine.
/// </summary>
public static class Program
{
    const string Board = LeaderboardIds.Normal;
    static readonly string[] AllStores = { "sqlite", "postgres", "postgres+redis" };
    static readonly string[] AllCalls = { "submit", "top", "rank", "around" };

    // Not run unless asked for: the service's cheapest address, which shows what its middleware costs.
    static readonly string[] ExtraCalls = { "version" };

    public static async Task<int> Main(string[] args)
    {
        if (args.Contains(CeilingServer.Flag)) return await CeilingServer.Run();
        long players = (long)Option(args, "--players", 100_000);
        long active = (long)Option(args, "--active", 1_000);
        double seconds = Option(args, "--seconds", 3);
        int repeats = (int)Option(args, "--repeats", 3);
        double warmUp = Option(args, "--warmup", 1);
        var stores = List(args, "--stores", AllStores);
        var calls = List(args, "--calls", AllCalls);
        var levels = List(args, "--conc", new[] { "1", "16", "64" }).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var postgres = OptionText(args, "--postgres") ?? Environment.GetEnvironmentVariable("GLIMMERFALL_TEST_POSTGRES");
        var redis = OptionText(args, "--redis") ?? Environment.GetEnvironmentVariable("GLIMMERFALL_TEST_REDIS");
        var against = OptionText(args, "--against");
        if (against != null && !File.Exists(against))
        {
            Console.Error.WriteLine($"--against: there is no {against}.");
            return 2;
        }

        if (stores.Except(AllStores).FirstOrDefault() is { } unknownStore || calls.Except(AllCalls).Except(ExtraCalls).FirstOrDefault() is { } unknownCall)
        {
            Console.Error.WriteLine($"--stores takes {string.Join(",", AllStores)}; --calls takes {string.Join(",", AllCalls)}.");
            return 2;
        }

        Console.WriteLine($"# {DateTimeOffset.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load {Load1()}; " +
                          $"{players:N0} players ({Math.Min(active, players):N0} of them asking for ranks), {warmUp} s warm-up, {repeats} runs of {seconds} s, the median run");
        using var ceiling = ChildProgram.Start(CeilingServer.Flag, CeilingServer.ListeningLine);
        bool lost = false;
        foreach (var store in stores)
        {
            if (store != "sqlite" && string.IsNullOrEmpty(postgres))
            {
                Console.WriteLine($"# store={store} not run: no PostgreSQL (GLIMMERFALL_TEST_POSTGRES or --postgres)");
                continue;
            }

            if (store == "postgres+redis" && string.IsNullOrEmpty(redis))
            {
                Console.WriteLine($"# store={store} not run: no Redis (GLIMMERFALL_TEST_REDIS or --redis)");
                continue;
            }

            lost |= await RunStore(store, postgres, redis, players, Math.Min(active, players), calls, levels, ceiling.Address, warmUp, seconds, repeats,
                against);
        }

        Console.WriteLine($"# done, load {Load1()}");
        return lost ? 1 : 0;
    }

    static async Task<bool> RunStore(string store, string? postgres, string? redis, long players, long active, string[] calls, int[] levels, Uri ceiling,
        double warmUp, double seconds, int repeats, string? against)
    {
        var folder = Directory.CreateTempSubdirectory("glimmerfall-bench-").FullName;
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        var prefix = "bench-" + Guid.NewGuid().ToString("N") + ":";
        string? confined = null, otherFolder = null;
        try
        {
            TimeSpan seeding;
            if (store == "sqlite") seeding = await Seeder.Sqlite(Path.Combine(folder, "glimmerfall.db"), Board, players);
            else
            {
                Execute(postgres!, $"CREATE SCHEMA {schema}");
                confined = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
                seeding = await Seeder.Postgres(confined, Board, players);
            }

            var settings = new[] { "Glimmerfall:RequestsPerWindow=1000000000", $"Glimmerfall:RedisPrefix={prefix}" };
            // SQLite takes one writer: the other build gets a copy of the seeded file.
            if (against != null && store == "sqlite")
            {
                otherFolder = Directory.CreateTempSubdirectory("glimmerfall-bench-").FullName;
                File.Copy(Path.Combine(folder, "glimmerfall.db"), Path.Combine(otherFolder, "glimmerfall.db"));
            }

            using var service = ServiceProcess.Start(confined, folder, store == "postgres+redis" ? redis : null, settings);
            using var other = against == null ? null
                : ServiceProcess.StartProgram(against, confined, otherFolder ?? folder, store == "postgres+redis" ? redis : null, settings);
            string indexed = "";
            if (store == "postgres+redis")
            {
                var built = await WaitForIndex(redis!, prefix);
                indexed = $", Redis sets rebuilt from the store in {built.TotalSeconds:F1} s";
            }

            Console.WriteLine($"# store={store}: {players:N0} players seeded in {seeding.TotalSeconds:F1} s{indexed}");
            var accepted = new long[levels.Max()];
            var next = new long[levels.Max()];
            var rnd = new ThreadLocal<Random>(() => new Random(Environment.CurrentManagedThreadId));
            // The other build's submissions are its own: each build's accepted bests are checked through it.
            var otherAccepted = new long[levels.Max()];
            foreach (int conc in levels)
            {
                using var http = Client(service.Address, conc);
                using var otherHttp = other == null ? null : Client(other.Address, conc);
                using var bare = Client(ceiling, conc);
                var top = await Load.Measure(conc, _ => Get(bare, "api/leaderboards/x", null), warmUp, seconds, repeats);
                foreach (var call in calls)
                    foreach (var (client, kept, build) in new[] { (http, accepted, ""), (otherHttp, otherAccepted, " build=against") })
                    {
                        if (client == null) continue;
                        Func<int, Task<bool>> one = call switch
                        {
                            "submit" => c => Submit(client, c, kept, next),
                            "top" => _ => Get(client, $"api/leaderboards/{Board}?count=10", null),
                            "version" => _ => Get(client, "api/version", null),
                            "rank" => _ => Get(client, $"api/leaderboards/{Board}/rank", Seeder.Token(Asking(rnd.Value!, players, active))),
                            _ => _ => Get(client, $"api/leaderboards/{Board}/around", Seeder.Token(Asking(rnd.Value!, players, active))),
                        };
                        var f = await Load.Measure(conc, one, warmUp, seconds, repeats);
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"store={store} call={call} conc={conc} players={players} rps={f.RequestsPerSecond:F0} p50={f.P50:F2} p99={f.P99:F2} ceiling={top.RequestsPerSecond:F0}") +
                            (f.Failures > 0 ? $" failed={f.Failures}" : "") + build + $" load={Load1()}");
                    }
            }

            // On a shared store a client's best is the highest either build accepted; SQLite's builds have a file each.
            if (other != null && otherFolder == null)
                for (int c = 0; c < accepted.Length; c++) accepted[c] = Math.Max(accepted[c], otherAccepted[c]);
            int missing = await Lost(service.Address, accepted);
            if (other != null && otherFolder != null) missing += await Lost(other.Address, otherAccepted);
            Console.WriteLine($"# store={store}: {accepted.Count(a => a > 0)} clients' accepted bests checked in the store, {missing} lost");
            if (store == "postgres+redis")
                using (var http = Client(service.Address, 1))
                {
                    var figures = (await http.GetStringAsync("metrics")).Split('\n');
                    foreach (var line in figures.Where(l => l.StartsWith("glimmerfall_rank_index_", StringComparison.Ordinal)))
                        Console.WriteLine($"# store={store}: {line}");
                }
            return missing > 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            NpgsqlConnection.ClearAllPools();
            if (confined != null) Execute(postgres!, $"DROP SCHEMA {schema} CASCADE");
            if (store == "postgres+redis") await DropKeys(redis!, prefix);
            Directory.Delete(folder, recursive: true);
            if (otherFolder != null) Directory.Delete(otherFolder, recursive: true);
        }
    }

    /// <summary>The clients whose best, as the service reads it, is not the highest score it accepted from them.</summary>
    static async Task<int> Lost(Uri service, long[] accepted)
    {
        int missing = 0;
        using var http = Client(service, 4);
        for (int c = 0; c < accepted.Length; c++)
        {
            if (accepted[c] == 0) continue;
            using var request = Request(HttpMethod.Get, $"api/leaderboards/{Board}/rank", Seeder.Token(c + 1));
            using var response = await http.SendAsync(request);
            var page = await response.Content.ReadFromJsonAsync<JsonElement>();
            if (page.GetProperty("player").GetProperty("score").GetInt64() != accepted[c]) missing++;
        }

        return missing;
    }

    /// <summary>
    /// A player who asks for a rank or a neighbourhood: one of <paramref name="active"/> players spread evenly over
    /// the whole board (the players online at a time, each asking again and again), at random.
    /// </summary>
    static long Asking(Random rnd, long players, long active) => 1 + rnd.NextInt64(active) * (players / active);

    /// <summary>
    /// Scores spread over the whole board, as players' games are: mostly below the player's best and so not
    /// kept, sometimes a new best that moves the player up.
    /// </summary>
    static async Task<bool> Submit(HttpClient http, int client, long[] accepted, long[] next)
    {
        long n = ++next[client];
        long score = (client * 15_485_863L + n * 104_729L) % 1_200_000;
        using var request = Request(HttpMethod.Post, $"api/leaderboards/{Board}/scores", Seeder.Token(client + 1));
        request.Content = JsonContent.Create(new { score });
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        if (response.StatusCode != HttpStatusCode.OK) return false;
        accepted[client] = Math.Max(accepted[client], score);
        return true;
    }

    static async Task<bool> Get(HttpClient http, string path, string? token)
    {
        using var request = Request(HttpMethod.Get, path, token);
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode == HttpStatusCode.OK;
    }

    static HttpRequestMessage Request(HttpMethod method, string path, string? token)
    {
        var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    static HttpClient Client(Uri address, int connections) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        };

    static async Task<TimeSpan> WaitForIndex(string redis, string prefix)
    {
        var started = DateTime.UtcNow;
        using var connection = await ConnectionMultiplexer.ConnectAsync(redis);
        var db = connection.GetDatabase();
        var week = Glimmerfall.Store.BoardPeriod.WeekNumber(DateTimeOffset.UtcNow);
        var markers = new RedisKey[] { $"{prefix}lb:{Board}:all:built", $"{prefix}lb:{Board}:w{week}:built" };
        while (!(await db.KeyExistsAsync(markers[0]) && await db.KeyExistsAsync(markers[1])))
        {
            if (DateTime.UtcNow - started > TimeSpan.FromMinutes(10)) throw new TimeoutException("The rank index was not rebuilt within 10 minutes.");
            await Task.Delay(100);
        }

        return DateTime.UtcNow - started;
    }

    static async Task DropKeys(string redis, string prefix)
    {
        using var connection = await ConnectionMultiplexer.ConnectAsync(redis + ",allowAdmin=true");
        foreach (var endpoint in connection.GetEndPoints())
        {
            var keys = connection.GetServer(endpoint).Keys(pattern: prefix + "*").ToArray();
            if (keys.Length > 0) await connection.GetDatabase().KeyDeleteAsync(keys);
        }
    }

    static string Load1()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    static void Execute(string connection, string sql)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static double Option(string[] args, string name, double fallback) =>
        OptionText(args, name) is { } s && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    static string[] List(string[] args, string name, string[] fallback) =>
        OptionText(args, name) is { } s ? s.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : fallback;

    /// <summary>
    /// Takes the argument after the first occurrence of the name; a name at the very end has no
    /// value and gives null.
    /// </summary>
    static string? OptionText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
