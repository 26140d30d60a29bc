using System.Collections.Concurrent;

namespace Glimmerfall.Engine.Core;

/// <summary>Resumes a routine once this many game seconds have passed; a time scale of 0 holds it.</summary>
public sealed class WaitForSeconds
{
    const int MostKept = 256;

    static readonly ConcurrentDictionary<float, WaitForSeconds> kept = new();

    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    /// <summary>
    /// One wait of this length shared by every routine that asks, for routines that run again and again during
    /// play and should not leave a new wait behind each time. A wait holds nothing but its length.
    /// </summary>
    public static WaitForSeconds Of(float seconds)
    {
        if (kept.TryGetValue(seconds, out var wait)) return wait;
        wait = new WaitForSeconds(seconds);
        // Lengths worked out from play would fill it without end; past a few hundred they are simply made.
        if (kept.Count < MostKept) kept.TryAdd(seconds, wait);
        return wait;
    }
}

/// <summary>Resumes a routine once this many real seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes a routine after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes a routine after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes a routine on the first frame on which the condition holds (checked once a frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}
