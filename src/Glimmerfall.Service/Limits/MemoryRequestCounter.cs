using System.Collections.Concurrent;
using System.Diagnostics;

namespace Glimmerfall.Service.Limits;

/// <summary>The counts of one process: the limit of a single instance, and the fallback while Redis is away.</summary>
public sealed class MemoryRequestCounter(TimeSpan window, long allowance) : IRequestCounter
{
    /// <summary>Clients remembered before the finished windows are swept out.</summary>
    const int SweepAbove = 10_000;

    readonly ConcurrentDictionary<string, Window> windows = new();
    readonly long length = (long)(window.TotalSeconds * Stopwatch.Frequency);

    public ValueTask<TimeSpan?> Hit(string client)
    {
        long now = Stopwatch.GetTimestamp();
        if (windows.Count > SweepAbove) Sweep(now);
        var w = windows.GetOrAdd(client, _ => new Window(now));
        lock (w)
        {
            if (now - w.Start >= length)
            {
                w.Start = now;
                w.Count = 0;
            }

            w.Count++;
            return ValueTask.FromResult<TimeSpan?>(w.Count <= allowance ? null : Stopwatch.GetElapsedTime(now, w.Start + length));
        }
    }

    void Sweep(long now)
    {
        foreach (var (client, w) in windows)
            if (now - w.Start >= length)
                windows.TryRemove(client, out _);
    }

    sealed class Window(long start)
    {
        public long Start = start;
        public long Count;
    }
}
