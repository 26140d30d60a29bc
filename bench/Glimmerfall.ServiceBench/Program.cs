using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Glimmerfall.Protocol;
using Glimmerfall.Service;
using Npgsql;

namespace Glimmerfall.ServiceBench;

/// <summary>
/// Drives the service program on loopback with many concurrent clients, each signed in as its own player,
/// alternating a score submission and a leaderboard read. Reports requests per second and latency percentiles
/// (the median over the repeats) for SQLite and for PostgreSQL, then checks that every accepted score is the
/// player's best in the store. Figures only: nothing here fails on a slow machine.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        int clients = Option(args, "--clients", 64);
        double seconds = Option(args, "--seconds", 5);
        int repeats = Option(args, "--repeats", 3);
        double warmUp = Option(args, "--warmup", 3);
        var postgres = OptionText(args, "--postgres") ?? Environment.GetEnvironmentVariable("GLIMMERFALL_TEST_POSTGRES");

        Console.WriteLine($"{clients} clients, {warmUp} s warm-up, {repeats} runs of {seconds} s each; the median run is shown.");
        Console.WriteLine();
        Console.WriteLine("| Store | Requests per second | p50 ms | p95 ms | p99 ms | Refused or failed | Accepted scores checked | Lost |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        bool lost = false;
        lost |= await Run("SQLite", null, clients, warmUp, seconds, repeats);
        if (string.IsNullOrEmpty(postgres))
            Console.WriteLine("| PostgreSQL | not run: no database (--postgres CONNECTION or GLIMMERFALL_TEST_POSTGRES) | | | | | | |");
        else
        {
            var schema = "bench_" + Guid.NewGuid().ToString("N");
            Execute(postgres, $"CREATE SCHEMA {schema}");
            try
            {
                var confined = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
                lost |= await Run("PostgreSQL", confined, clients, warmUp, seconds, repeats);
            }
            finally
            {
                NpgsqlConnection.ClearAllPools();
                Execute(postgres, $"DROP SCHEMA {schema} CASCADE");
            }
        }

        return lost ? 1 : 0;
    }

    static async Task<bool> Run(string label, string? postgres, int clients, double warmUp, double seconds, int repeats)
    {
        var folder = Directory.CreateTempSubdirectory("glimmerfall-bench-").FullName;
        try
        {
            using var service = ServiceProcess.Start(postgres, folder, "Glimmerfall:RequestsPerWindow=1000000000");
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 })
            {
                BaseAddress = service.Address,
                Timeout = TimeSpan.FromSeconds(30),
            };
            var players = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => SignIn(http, $"Bench {i}")));

            await Drive(http, players, warmUp);
            var runs = new List<RunFigures>();
            for (int r = 0; r < repeats; r++) runs.Add(await Drive(http, players, seconds));
            var median = runs.OrderBy(f => f.RequestsPerSecond).ElementAt(runs.Count / 2);

            int checkedScores = 0, missing = 0;
            foreach (var p in players)
            {
                if (p.Accepted == 0) continue;
                checkedScores++;
                using var read = Request(HttpMethod.Get, $"api/leaderboards/{LeaderboardIds.Normal}?count=1", p.Token);
                using var response = await http.SendAsync(read);
                var page = await response.Content.ReadFromJsonAsync<JsonElement>();
                long best = page.GetProperty("player").GetProperty("score").GetInt64();
                if (best != p.Accepted) missing++;
            }

            Console.WriteLine($"| {label} | {median.RequestsPerSecond:N0} | {median.P50:F2} | {median.P95:F2} | {median.P99:F2} | " +
                              $"{runs.Sum(f => f.Failures)} | {checkedScores} | {missing} |");
            return missing > 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Every client runs its loop for the given time; the latencies of all requests make the percentiles.</summary>
    static async Task<RunFigures> Drive(HttpClient http, Player[] players, double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var latencies = new List<double>[players.Length];
        int failures = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<double>();
            bool submit = true;
            while (Stopwatch.GetTimestamp() < until)
            {
                long start = Stopwatch.GetTimestamp();
                bool ok = submit ? await p.Submit(http) : await Read(http, p);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!ok) Interlocked.Increment(ref failures);
                submit = !submit;
            }
        })));
        watch.Stop();
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new RunFigures(all.Length / watch.Elapsed.TotalSeconds, Percentile(all, 0.50), Percentile(all, 0.95), Percentile(all, 0.99), failures);
    }

    static async Task<bool> Read(HttpClient http, Player p)
    {
        using var request = Request(HttpMethod.Get, $"api/leaderboards/{LeaderboardIds.Normal}", p.Token);
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode == HttpStatusCode.OK;
    }

    static async Task<Player> SignIn(HttpClient http, string name)
    {
        using var response = await http.PostAsJsonAsync("api/players", new { name });
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return new Player(body.GetProperty("token").GetString()!);
    }

    static HttpRequestMessage Request(HttpMethod method, string path, string token)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    static void Execute(string connection, string sql)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static int Option(string[] args, string name, int fallback) =>
        OptionText(args, name) is { } s && int.TryParse(s, out var v) && v > 0 ? v : fallback;

    static double Option(string[] args, string name, double fallback) =>
        OptionText(args, name) is { } s && double.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    static string? OptionText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    sealed record RunFigures(double RequestsPerSecond, double P50, double P95, double P99, int Failures);

    /// <summary>One benchmark client's player: its token and the highest score the service accepted from it.</summary>
    sealed class Player(string token)
    {
        long next;

        public string Token { get; } = token;

        public long Accepted { get; private set; }

        public async Task<bool> Submit(HttpClient http)
        {
            // Mostly rising, sometimes lower, so that both the kept and the ignored path are driven.
            long score = ++next % 5 == 0 ? next / 2 : next * 10;
            using var request = Request(HttpMethod.Post, $"api/leaderboards/{LeaderboardIds.Normal}/scores", Token);
            request.Content = JsonContent.Create(new { score });
            using var response = await http.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            if (response.StatusCode != HttpStatusCode.OK) return false;
            Accepted = Math.Max(Accepted, score);
            return true;
        }
    }
}
