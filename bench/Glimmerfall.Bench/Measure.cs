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

    /// <param name="steady">
    /// True when the frame that just ran was a frame of steady play (not one in which a game ended or began);
    /// only those count for the bytes of steady play.
    /// </param>
    /// <param name="kept">
    /// Bytes of memory the game keeps for later rather than drops (the replay recorder's store, which grows only
    /// while a game runs longer than every game before): what it gains in a frame of steady play is counted
    /// apart from that frame's garbage.
    /// </param>
    public static CaseResult Run(string name, Action frame, Func<bool> steady, BenchOptions options, Func<long>? kept = null)
    {
        double warmUp = WarmUp(frame, options.WarmUpSeconds, options.MaxWarmUpSeconds);
        var rates = new double[options.Repeats];
        var cpuRates = new double[options.Repeats];
        var bytes = new double[options.Repeats];
        for (int r = 0; r < options.Repeats; r++)
        {
            // Every run starts from the same clean heap, so one run's garbage does not land on the next.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            double cpu0 = ThreadClock.Seconds();
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < options.Frames; f++) frame();
            long t1 = Stopwatch.GetTimestamp();
            cpuRates[r] = options.Frames / (ThreadClock.Seconds() - cpu0);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            rates[r] = options.Frames / ((t1 - t0) / (double)Stopwatch.Frequency);
            bytes[r] = (double)allocated / options.Frames;
        }

        // One more run, frame by frame, telling steady play from the frames where games end and begin.
        long steadyBytes = 0, steadyFrames = 0, otherBytes = 0, allocatingFrames = 0, keptBytes = 0;
        for (int f = 0; f < options.Frames; f++)
        {
            long keptBefore = kept?.Invoke() ?? 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (steady())
            {
                long grown = (kept?.Invoke() ?? 0) - keptBefore;
                keptBytes += grown;
                made -= grown;
                steadyFrames++;
                steadyBytes += made;
                if (made > 0) allocatingFrames++;
            }
            else otherBytes += made;
        }

        return new CaseResult(name, rates, bytes, warmUp)
        {
            FramesPerCpuSecond = cpuRates,
            SteadyFrames = steadyFrames,
            SteadyBytes = steadyBytes,
            SteadyKeptBytes = keptBytes,
            AllocatingSteadyFrames = allocatingFrames,
            OtherFrames = options.Frames - steadyFrames,
            OtherBytes = otherBytes,
        };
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
