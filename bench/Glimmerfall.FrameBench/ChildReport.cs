using System.Diagnostics;
using System.Globalization;

namespace Glimmerfall.FrameBench;

/// <summary>
/// What a measured program tells the benchmark on its standard output: "first-frame" the moment its first frame
/// has been shown, then one "result" line. The bare program writes the same two lines.
/// </summary>
internal static class ChildReport
{
    public const string FirstFrameLine = "first-frame";
    public const string ResultPrefix = "result ";

    public static void FirstFrame()
    {
        Console.Out.WriteLine(FirstFrameLine);
        Console.Out.Flush();
    }

    /// <summary>Process CPU time (all threads, the software renderer's included) and wall time of a run.</summary>
    public static (TimeSpan Cpu, TimeSpan Wall) Time(Action run)
    {
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        run();
        watch.Stop();
        return (Process.GetCurrentProcess().TotalProcessorTime - cpu0, watch.Elapsed);
    }

    /// <param name="settings">How the program drew, one word (no spaces).</param>
    public static void Result(int frames, TimeSpan cpu, TimeSpan wall, string settings)
    {
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}cpu_ms={1:0.0000} wall_ms={2:0.0000} peak_kb={3} settings={4}",
            ResultPrefix, cpu.TotalMilliseconds / frames, wall.TotalMilliseconds / frames, PeakResidentKilobytes(), settings));
        Console.Out.Flush();
    }

    /// <summary>The most resident memory the process has had (VmHWM), in kilobytes; 0 where the system does not say.</summary>
    static long PeakResidentKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }

        return 0;
    }
}
