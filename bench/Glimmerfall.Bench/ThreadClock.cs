using System.Runtime.InteropServices;

namespace Glimmerfall.Bench;

/// <summary>
/// The CPU time of the calling thread, where the system gives it (Linux): on a machine shared with other work,
/// frames per second of this thread's own CPU time stay near what a quiet machine measures by the clock, while
/// frames per second of wall time fall with every other process that takes the core.
/// </summary>
public static class ThreadClock
{
    const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Seconds of CPU time this thread has had; NaN where the system does not say.</summary>
    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        try
        {
            return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }
}
