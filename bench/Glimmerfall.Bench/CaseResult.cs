using System.Globalization;

namespace Glimmerfall.Bench;

/// <summary>The measured runs of one case: frames per second and managed bytes allocated per frame of each run.</summary>
public sealed record CaseResult(string Name, double[] FramesPerSecond, double[] BytesPerFrame, double WarmUpSeconds)
{
    public double MedianRate => Median(FramesPerSecond);

    /// <summary>Half the distance between the slowest and the fastest run, as a share of the median.</summary>
    public double Spread => (FramesPerSecond.Max() - FramesPerSecond.Min()) / 2.0 / MedianRate;

    public double MedianBytes => Median(BytesPerFrame);

    public double MostBytes => BytesPerFrame.Max();

    /// <summary>One line: the median rate with its spread, the bytes per frame, and a mark when any run allocated.</summary>
    public string Format(int nameWidth, string? extra = null)
    {
        var c = CultureInfo.InvariantCulture;
        string line = string.Format(c, "{0} {1,11:N0} frames/s ±{2,4:0.0}% ({3} runs, {4:0.0} s warm-up)   {5,6:0.00} bytes/frame",
            Name.PadRight(nameWidth), MedianRate, Spread * 100.0, FramesPerSecond.Length, WarmUpSeconds, MedianBytes);
        if (MostBytes > 0) line += string.Format(c, "  <- ALLOCATES (up to {0:0.00} bytes/frame)", MostBytes);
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
