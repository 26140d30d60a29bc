using System.Diagnostics;

namespace Glimmerfall.Bench;

/// <summary>
/// Measures a frame function: it plays until the JIT and the game have settled (a shortest time, then until the
/// rate holds steady), then runs the same number of frames several times over and keeps each run's rate and
/// managed bytes allocated per frame.
/// </summary>
public static class Measure
{
    // The warm-up reads its rate over windows of this length, and stops once the last few agree this closely.
    const double WindowSeconds = 0.25;
    const int SteadyWindows = 4;
    const double SteadyTolerance = 0.03;

    public static CaseResult Run(string name, Action frame, BenchOptions options)
    {
        double warmUp = WarmUp(frame, options.WarmUpSeconds, options.MaxWarmUpSeconds);
        var rates = new double[options.Repeats];
        var bytes = new double[options.Repeats];
        for (int r = 0; r < options.Repeats; r++)
        {
            // Every run starts from the same clean heap, so one run's garbage does not land on the next.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < options.Frames; f++) frame();
            long t1 = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            rates[r] = options.Frames / ((t1 - t0) / (double)Stopwatch.Frequency);
            bytes[r] = (double)allocated / options.Frames;
        }

        return new CaseResult(name, rates, bytes, warmUp);
    }

    /// <summary>Plays at least <paramref name="least"/> seconds, then until the rate is steady; returns the seconds played.</summary>
    static double WarmUp(Action frame, double least, double most)
    {
        var watch = Stopwatch.StartNew();
        var rates = new List<double>();
        long window = (long)(WindowSeconds * Stopwatch.Frequency);
        while (true)
        {
            long start = watch.ElapsedTicks;
            long frames = 0;
            while (watch.ElapsedTicks - start < window)
            {
                for (int i = 0; i < 100; i++) frame();
                frames += 100;
            }

            rates.Add(frames / ((watch.ElapsedTicks - start) / (double)Stopwatch.Frequency));
            double played = watch.Elapsed.TotalSeconds;
            if (played >= most || (played >= least && Steady(rates))) return played;
        }
    }

    static bool Steady(List<double> rates)
    {
        if (rates.Count < SteadyWindows) return false;
        double lo = double.MaxValue, hi = 0;
        for (int i = rates.Count - SteadyWindows; i < rates.Count; i++)
        {
            lo = Math.Min(lo, rates[i]);
            hi = Math.Max(hi, rates[i]);
        }

        return hi - lo <= SteadyTolerance * hi;
    }
}
