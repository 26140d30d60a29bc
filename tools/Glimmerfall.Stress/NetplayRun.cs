using System.Globalization;
using Glimmerfall.Online.Versus;
using Glimmerfall.Protocol.Versus;
using Glimmerfall.Service;
using Glimmerfall.Testing;

namespace Glimmerfall.Stress;

/// <summary>
/// Bot-against-bot online matches through the service, each player behind a fault proxy of our own (delay, jitter,
/// cuts). Every match must end, with the same result and the same replay on both machines and never out of step.
/// Ends with one line: "netplay: matches=N finished=N out-of-step=N reconnects=N".
/// </summary>
internal sealed class NetplayRun
{
    /// <summary>Matches played at once.</summary>
    const int AtOnce = 8;

    /// <summary>Seconds a match may take before it counts as one that did not finish.</summary>
    const double MatchLimit = 240;

    readonly Random random;
    readonly int delay;
    readonly int jitter;
    readonly double dropEvery;
    readonly Uri? address;
    readonly int difficulty;

    public NetplayRun(int seed, int delay, int jitter, double dropEvery, Uri? address, int difficulty)
    {
        random = new Random(seed);
        this.delay = delay;
        this.jitter = jitter;
        this.dropEvery = dropEvery;
        this.address = address;
        this.difficulty = difficulty;
    }

    public int Run(int matches)
    {
        using var service = address == null ? ServiceProcess.Start(null, null, null, "Glimmerfall:Versus:StartDelayMilliseconds=1000") : null;
        var root = address ?? service!.Address;
        int finished = 0, outOfStep = 0, reconnects = 0, faults = 0;
        long frames = 0;
        for (int first = 0; first < matches; first += AtOnce)
        {
            int count = Math.Min(AtOnce, matches - first);
            var players = new List<HeadlessPlayer>();
            var proxies = new List<FaultProxy>();
            try
            {
                for (int m = 0; m < count; m++)
                {
                    int n = first + m;
                    // A strong bot against a weak one in every match, so that each ends within seconds.
                    var strong = HeadlessPlayer.SignIn(root, $"Bot{n}A", BotDifficult.devs).GetAwaiter().GetResult();
                    var other = HeadlessPlayer.SignIn(root, $"Bot{n}B", (BotDifficult)random.Next(0, 2)).GetAwaiter().GetResult();
                    foreach (var p in new[] { strong, other })
                    {
                        var proxy = new FaultProxy(root, delay, jitter, 0, dropEvery > 0 ? dropEvery * (0.8 + 0.4 * random.NextDouble()) : 0,
                            random.Next());
                        proxies.Add(proxy);
                        players.Add(p);
                        p.Queue(proxy.Address, difficulty);
                    }

                    // The service pairs whoever waits: the next pair queues once this one has met.
                    Netplay.Run(players, () => strong.Match!.Info != null && other.Match!.Info != null || strong.Over || other.Over, 30);
                }

                Netplay.Run(players, () => players.All(p => p.Over), MatchLimit);
                // The service pairs whoever waits: the two players of a match are found by its id.
                foreach (var pair in players.GroupBy(p => p.Match!.Info?.Id ?? -1 - players.IndexOf(p)))
                {
                    var two = pair.ToArray();
                    reconnects += two.Sum(p => p.Match!.Reconnects);
                    if (two.Any(p => p.Match!.OutOfStep || p.Match.End?.How == MatchEnd.OutOfStep))
                    {
                        outOfStep++;
                        continue;
                    }

                    if (two.Length == 2 && Check(pair.Key, two[0], two[1]))
                    {
                        finished++;
                        frames += two[0].Match!.End!.Frames;
                    }
                    else
                    {
                        faults++;
                        if (two.Length != 2) Console.Error.WriteLine($"netplay: a player was never paired ({two[0].Match!.Phase})");
                        foreach (var p in two) Tell(p);
                    }
                }
            }
            finally
            {
                foreach (var p in players) p.Dispose();
                foreach (var x in proxies) x.Dispose();
            }
        }

        if (finished > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"netplay: {frames / finished / (double)VersusLimits.FrameRate:F1} s of play a match"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"netplay: matches={matches} finished={finished} out-of-step={outOfStep} reconnects={reconnects}"));
        return finished == matches && outOfStep == 0 && faults == 0 ? 0 : 1;
    }

    /// <summary>The last of a player's log, for a match that went wrong.</summary>
    static void Tell(HeadlessPlayer p)
    {
        var lines = p.Host.Log.Lines;
        foreach (var (level, message) in lines.Skip(Math.Max(0, lines.Count - 12)))
            Console.Error.WriteLine($"  {p.Credentials.Name}: {level}: {message}");
    }

    /// <summary>Both machines ended the match the same way, with the same replay.</summary>
    static bool Check(long n, HeadlessPlayer a, HeadlessPlayer b)
    {
        string? fault = null;
        if (a.Match!.Phase != MatchPhase.Ended || b.Match!.Phase != MatchPhase.Ended)
            fault = $"did not end ({a.Match.Phase}, {b.Match!.Phase})";
        else if (a.Match.End!.How != b.Match.End!.How || a.Match.End.Result != b.Match.End.Result || a.Match.End.Frames != b.Match.End.Frames)
            fault = $"ended otherwise on the two machines ({a.Match.End}, {b.Match.End})";
        else if (a.Match.End.How == MatchEnd.Decided &&
                 !MatchReplayFile.Encode(a.Match.Replay()!).AsSpan().SequenceEqual(MatchReplayFile.Encode(b.Match.Replay()!)))
            fault = "left two different replays";
        else if (a.Match.End.How != MatchEnd.Decided)
            fault = $"was not decided by the rules ({a.Match.End.How})";
        if (fault == null) return true;
        Console.Error.WriteLine($"netplay: match {n} {fault}");
        return false;
    }
}
