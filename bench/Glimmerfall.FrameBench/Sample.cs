namespace Glimmerfall.FrameBench;

/// <summary>One run of one program: milliseconds to its first frame, CPU and wall milliseconds per frame, peak memory, and how it drew.</summary>
internal readonly record struct Sample(double FirstFrameMs, double CpuMs, double WallMs, long PeakKb, string Settings);
