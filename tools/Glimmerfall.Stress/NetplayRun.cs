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
        using var service = address == null ? ServiceProcess.Start(null, null, "Glimmerfall:Versus:StartDelayMilliseconds=1000") : null;
        var root = address ?? service!.Address;
        int finished = 0, outOfStep = 0, reconnects = 0, faults = 0;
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
                    // One strong bot in every match, so that it ends within seconds; the other of any strength.
                    var strong = HeadlessPlayer.SignIn(root, $"Bot{n}A", BotDifficult.god).GetAwaiter().GetResult();
                    var other = HeadlessPlayer.SignIn(root, $"Bot{n}B", (BotDifficult)random.Next(0, 4)).GetAwaiter().GetResult();
                    foreach (var p in new[] { strong, other })
                    {
                        var proxy = new FaultProxy(root, delay, jitter, 0, dropEvery > 0 ? dropEvery * (0.8 + 0.4 * random.NextDouble()) : 0,
                            random.Next());
                        proxies.Add(proxy);
                        players.Add(p);
                        p.Queue(proxy.Address, difficulty);
                    }
                }

                Netplay.Run(players, () => players.All(p => p.Over), MatchLimit);
                for (int m = 0; m < count; m++)
                {
                    var a = players[2 * m];
                    var b = players[2 * m + 1];
                    reconnects += a.Match!.Reconnects + b.Match!.Reconnects;
                    if (a.Match.OutOfStep || b.Match.OutOfStep || a.Match.End?.How == MatchEnd.OutOfStep)
                    {
                        outOfStep++;
                        continue;
                    }

                    if (Check(first + m, a, b)) finished++;
                    else faults++;
                }
            }
            finally
            {
                foreach (var p in players) p.Dispose();
                foreach (var x in proxies) x.Dispose();
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"netplay: matches={matches} finished={finished} out-of-step={outOfStep} reconnects={reconnects}"));
        return finished == matches && outOfStep == 0 && faults == 0 ? 0 : 1;
    }

    /// <summary>Both machines ended the match the same way, with the same replay.</summary>
    static bool Check(int n, HeadlessPlayer a, HeadlessPlayer b)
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
