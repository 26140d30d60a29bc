namespace Glimmerfall.Engine.Core;

/// <summary>The frame clock. All values are seconds.</summary>
public sealed class GameTime
{
    /// <summary>Length of a fixed step: 50 steps per game second.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Longest frame the clock accepts; a stall (window drag, debugger) counts as this much.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    double time;
    double unscaledTime;
    float timeScale = 1f;

    /// <summary>Game seconds of this frame (scaled); the fixed step length during a fixed step.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of this frame, after the long-frame clamp.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The game clock: game seconds since the world began.</summary>
    public float Time => (float)time;

    public float UnscaledTime => (float)unscaledTime;

    /// <summary>1 is normal speed; 0 stops the game clock, every game wait and every fixed step.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = Math.Max(0f, value);
    }

    /// <summary>The time scale this frame's <see cref="DeltaTime"/> was made with, whatever the frame has set since.</summary>
    public float FrameTimeScale { get; private set; } = 1f;

    /// <summary>Frames begun since the world began; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    internal double FixedAccumulator;

    internal void Advance(float realDelta)
    {
        if (!(realDelta >= 0f)) realDelta = 0f;
        UnscaledDeltaTime = Math.Min(realDelta, MaxDeltaTime);
        FrameTimeScale = timeScale;
        DeltaTime = UnscaledDeltaTime * timeScale;
        time += DeltaTime;
        unscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
