using System.Globalization;

namespace Glimmerfall.Bench;

/// <summary>The measured runs of one case: frames per second and managed bytes allocated per frame of each run.</summary>
public sealed record CaseResult(string Name, double[] FramesPerSecond, double[] BytesPerFrame, double WarmUpSeconds)
{
    /// <summary>Frames of steady play in the frame-by-frame run, and the bytes they allocated.</summary>
    public long SteadyFrames { get; init; }

    public long SteadyBytes { get; init; }

    public long AllocatingSteadyFrames { get; init; }

    /// <summary>Bytes that frames of steady play added to memory the game keeps for later (not in <see cref="SteadyBytes"/>).</summary>
    public long SteadyKeptBytes { get; init; }

    /// <summary>Frames of that run in which a game ended or began, and the bytes they allocated.</summary>
    public long OtherFrames { get; init; }

    public long OtherBytes { get; init; }

    public double SteadyBytesPerFrame => SteadyFrames == 0 ? 0 : (double)SteadyBytes / SteadyFrames;

    /// <summary>Frames per second of the measuring thread's own CPU time, run by run; NaN where unknown.</summary>
    public double[] FramesPerCpuSecond { get; init; } = [];

    public double MedianRate => Median(FramesPerSecond);

    public double MedianCpuRate => FramesPerCpuSecond.Length == 0 ? double.NaN : Median(FramesPerCpuSecond);

    /// <summary>Half the distance between the slowest and the fastest run, as a share of the median.</summary>
    public double Spread => (FramesPerSecond.Max() - FramesPerSecond.Min()) / 2.0 / MedianRate;

    public double MedianBytes => Median(BytesPerFrame);

    public double MostBytes => BytesPerFrame.Max();

    /// <summary>
    /// One line: the median rate with its spread, the bytes per frame of steady play (marked when above 0), and
    /// the bytes of all measured frames, the ends and starts of games included.
    /// </summary>
    public string Format(int nameWidth, string? extra = null)
    {
        var c = CultureInfo.InvariantCulture;
        string line = string.Format(c, "{0} {1,11:N0} frames/s ±{2,4:0.0}% ({3} runs, {4:0.0} s warm-up), {5,11:N0} per CPU second   steady play {6,5:0.00} bytes/frame",
            Name.PadRight(nameWidth), MedianRate, Spread * 100.0, FramesPerSecond.Length, WarmUpSeconds, MedianCpuRate, SteadyBytesPerFrame);
        if (SteadyBytes > 0)
            line += string.Format(c, " <- ALLOCATES in {0} of {1} frames", AllocatingSteadyFrames, SteadyFrames);
        if (SteadyKeptBytes > 0)
            line += string.Format(c, " (and {0:N0} bytes of replay store kept for later games)", SteadyKeptBytes);
        line += string.Format(c, "   all frames {0,5:0.00} bytes/frame ({1} frames ending or starting a game, {2:N0} bytes)",
            MedianBytes, OtherFrames, OtherBytes);
        if (extra != null) line += "   " + extra;
        return line;
    }

    static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
    }
}
