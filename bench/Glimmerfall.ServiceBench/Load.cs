using System.Diagnostics;

namespace Glimmerfall.ServiceBench;

/// <summary>
/// Many clients at once, each calling in a loop for a time; the requests per second and the latencies of all of
/// them. Warmed up by time, then repeated, and the median repeat (by rate) is the figure.
/// </summary>
public static class Load
{
    public sealed record Figures(double RequestsPerSecond, double P50, double P99, int Failures);

    /// <param name="call">One call of client <c>c</c>; true when it was answered as it should be.</param>
    public static async Task<Figures> Measure(int clients, Func<int, Task<bool>> call, double warmUp, double seconds, int repeats)
    {
        await Drive(clients, call, warmUp);
        var runs = new List<Figures>();
        for (int r = 0; r < repeats; r++) runs.Add(await Drive(clients, call, seconds));
        var median = runs.OrderBy(f => f.RequestsPerSecond).ElementAt(runs.Count / 2);
        return median with { Failures = runs.Sum(f => f.Failures) };
    }

    static async Task<Figures> Drive(int clients, Func<int, Task<bool>> call, double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var latencies = new List<double>[clients];
        int failures = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>(4096);
            while (Stopwatch.GetTimestamp() < until)
            {
                long start = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    ok = await call(c);
                }
                catch (HttpRequestException)
                {
                    ok = false;
                }

                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!ok) Interlocked.Increment(ref failures);
            }
        })));
        watch.Stop();
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Figures(all.Length / watch.Elapsed.TotalSeconds, Percentile(all, 0.50), Percentile(all, 0.99), failures);
    }

    static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
