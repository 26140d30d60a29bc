using Glimmerfall.Engine.Hosting;

namespace Glimmerfall.Testing;

/// <summary>
/// Steps a headless host while work on another thread (the background loader, a timer) gets real time to run:
/// headless frames take no time, so a frame budget alone would run out before such work is done.
/// </summary>
public static class Patience
{
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(1);
        }

        return condition();
    }
}
