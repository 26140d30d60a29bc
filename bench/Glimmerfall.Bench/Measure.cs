using System.Diagnostics;

namespace Glimmerfall.Bench;

/// <summary>Runs a frame function after a warm-up and reports frames per second and bytes allocated per frame.</summary>
public static class Measure
{
    public const int WarmUpFrames = 5_000;

    public static (double FramesPerSecond, double BytesPerFrame) Frames(Action frame, int frames)
    {
        for (int f = 0; f < WarmUpFrames; f++) frame();
        GC.Collect();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) frame();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return (frames / watch.Elapsed.TotalSeconds, (double)bytes / frames);
    }
}
