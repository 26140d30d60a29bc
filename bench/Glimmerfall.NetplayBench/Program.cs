using System.Diagnostics;
using System.Globalization;
using Glimmerfall;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.NetplayBench;
using Glimmerfall.Online.Versus;
using Glimmerfall.Protocol.Versus;
using Glimmerfall.Scene;
using Glimmerfall.Service;
using Glimmerfall.Testing;

// Online versus, measured: the bytes a match puts on the wire each second, the service's CPU for 100 matches at
// once, the time from a player's input to the other player's screen, and the two channels the service could
// have used, side by side. Bots play every match, through the real service on loopback.
var options = args.ToList();
string Option(string name, string fallback)
{
    int at = options.IndexOf("--" + name);
    return at >= 0 && at + 1 < options.Count ? options[at + 1] : fallback;
}

var cases = Option("cases", "channel,wire,latency,cpu").Split(',');
int repeats = int.Parse(Option("repeats", "3"), CultureInfo.InvariantCulture);
double seconds = double.Parse(Option("seconds", "20"), CultureInfo.InvariantCulture);
int concurrent = int.Parse(Option("matches", "100"), CultureInfo.InvariantCulture);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"netplay bench: {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC"));

if (cases.Contains("channel"))
{
    var streams = new[] { Stream(BotDifficult.god, 0, seconds), Stream(BotDifficult.easy, 1, seconds) };
    foreach (var (name, bytes, p50, p99) in await ChannelCompare.Run(streams, repeats))
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"channel={name} bytes/s per match={bytes:F0} relay p50={p50:F2} ms p99={p99:F2} ms ({repeats} runs by turns, medians)"));
}

using var service = ServiceProcess.Start(null, null, null, "Glimmerfall:Versus:StartDelayMilliseconds=500", "Glimmerfall:RequestsPerWindow=100000");

if (cases.Contains("wire"))
{
    var runs = new List<double>();
    for (int i = 0; i < repeats; i++) runs.Add(Wire(service, 4));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"wire: bytes/s per match={Medians.Of(runs):F0} (both players, both ways, TCP payload; median of {repeats}, {runs.Min():F0}-{runs.Max():F0})"));
}

if (cases.Contains("latency"))
{
    var p50s = new List<double>();
    var p99s = new List<double>();
    for (int i = 0; i < repeats; i++)
    {
        var (p50, p99) = Latency(service, seconds);
        p50s.Add(p50);
        p99s.Add(p99);
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"latency: input to the other screen p50={Medians.Of(p50s):F1} ms p99={Medians.Of(p99s):F1} ms (loopback, medians of {repeats})"));
}

if (cases.Contains("cpu"))
{
    var (share, running) = Cpu(service, concurrent, seconds);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"cpu: service {share * 100:F1}% of a core per 100 matches ({running:F0} matches at once on average over {seconds:F0} s)"));
}

return 0;

// The messages one board's player sends in a match of this length, played by a bot.
static IReadOnlyList<byte[]> Stream(BotDifficult level, int side, double seconds)
{
    using var host = new HeadlessHost();
    using var board = new MatchBoard(new BoardSetup(7, 0, 1f), host.World, MatchBoardScene.Build);
    var finger = new BotFinger(level);
    var messages = new List<byte[]>();
    for (int f = 0; f < seconds * VersusLimits.FrameRate; f++)
    {
        var input = finger.Next(board);
        board.Step(input);
        messages.Add(new VersusWriter(VersusKind.Inputs).U8(side).U32((uint)f).Frames(new[] { input }).ToArray());
    }

    return messages;
}

// Matches at once, each player behind a proxy that only counts: the bytes of all of them over their seconds of play.
static double Wire(ServiceProcess service, int matches)
{
    var players = new List<HeadlessPlayer>();
    var proxies = new List<FaultProxy>();
    try
    {
        for (int m = 0; m < matches; m++)
        {
            foreach (var level in new[] { BotDifficult.god, BotDifficult.easy })
            {
                var p = HeadlessPlayer.SignIn(service.Address, $"W{m}{level}", level).GetAwaiter().GetResult();
                var proxy = new FaultProxy(service.Address);
                players.Add(p);
                proxies.Add(proxy);
                p.Queue(proxy.Address, 0);
            }

            Netplay.Run(players, () => players.All(p => p.Match!.Info != null), 30);
        }

        Netplay.Run(players, () => players.All(p => p.Over), 300);
        double played = players.Sum(p => p.Match!.End?.Frames ?? 0) / 2.0 / VersusLimits.FrameRate;
        return proxies.Sum(x => x.BytesToServer + x.BytesToClient) / played;
    }
    finally
    {
        foreach (var p in players) p.Dispose();
        foreach (var x in proxies) x.Dispose();
    }
}

// One match on loopback: for each frame of one player's board, from the moment it was played to the moment the
// other player's copy of that board had played it (the next picture of it on their screen).
static (double P50, double P99) Latency(ServiceProcess service, double seconds)
{
    using var a = HeadlessPlayer.SignIn(service.Address, "LatencyA", BotDifficult.god).GetAwaiter().GetResult();
    using var b = HeadlessPlayer.SignIn(service.Address, "LatencyB", BotDifficult.normal).GetAwaiter().GetResult();
    a.Queue(service.Address, 4);
    b.Queue(service.Address, 4);
    var players = new[] { a, b };
    Netplay.Run(players, () => a.Match!.Phase == MatchPhase.Playing && b.Match!.Phase == MatchPhase.Playing, 30);
    var clock = Stopwatch.StartNew();
    var played = new List<double>();
    var seen = new List<double>();
    double last = 0;
    // Warmed up for two seconds of play first.
    while (clock.Elapsed.TotalSeconds < seconds + 2 && !a.Over && !b.Over)
    {
        double now = clock.Elapsed.TotalMilliseconds;
        float dt = (float)((now - last) / 1000);
        last = now;
        a.Update(dt);
        now = clock.Elapsed.TotalMilliseconds;
        while (played.Count < a.Match!.Own!.Frame) played.Add(now);
        b.Update(dt);
        now = clock.Elapsed.TotalMilliseconds;
        while (seen.Count < b.Match!.Opponent!.Frame) seen.Add(now);
        Thread.Sleep(1);
    }

    var delays = new List<double>();
    for (int f = 2 * VersusLimits.FrameRate; f < Math.Min(played.Count, seen.Count); f++) delays.Add(seen[f] - played[f]);
    delays.Sort();
    return delays.Count == 0 ? (double.NaN, double.NaN) : (delays[delays.Count / 2], delays[(int)(delays.Count * 0.99)]);
}

// Matches at once, bots on both sides, a new match for two players as soon as theirs ends; the service's CPU time
// over the window, for 100 matches.
static (double Share, double Running) Cpu(ServiceProcess service, int matches, double seconds)
{
    var players = new List<HeadlessPlayer>();
    try
    {
        for (int i = 0; i < 2 * matches; i++)
        {
            var p = HeadlessPlayer.SignIn(service.Address, $"C{i}", i % 2 == 0 ? BotDifficult.god : BotDifficult.normal).GetAwaiter().GetResult();
            players.Add(p);
            p.Queue(service.Address, 2);
        }

        Netplay.Run(players, () => players.Count(p => p.Match!.Phase == MatchPhase.Playing) >= players.Count * 9 / 10, 120);
        using var process = Process.GetProcessById(service.ProcessId);
        var before = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        double playing = 0;
        int samples = 0;
        Netplay.Run(players, () => clock.Elapsed.TotalSeconds >= seconds, seconds + 30, () =>
        {
            foreach (var p in players)
                if (p.Over)
                    p.Queue(service.Address, 2);
            playing += players.Count(p => p.Match!.Phase == MatchPhase.Playing) / 2.0;
            samples++;
        });
        process.Refresh();
        double cpu = (process.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;
        double running = playing / Math.Max(1, samples);
        return (cpu * 100 / Math.Max(1, running), running);
    }
    finally
    {
        foreach (var p in players) p.Dispose();
    }
}
