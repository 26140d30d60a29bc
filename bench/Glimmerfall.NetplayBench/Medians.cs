namespace Glimmerfall.NetplayBench;

/// <summary>The middle of repeated runs' figures (the upper one of the two middles when they are even).</summary>
internal static class Medians
{
    public static double Of(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
