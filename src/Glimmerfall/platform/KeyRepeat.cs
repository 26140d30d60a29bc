namespace Glimmerfall.Platform;

/// <summary>
/// A held key that repeats, as a keyboard's does: one step on the frame it goes down, then, once it has been held
/// for <see cref="Delay"/> seconds, one step every <see cref="Interval"/> seconds while it stays down. A frame counts
/// for an interval at most, so a slow frame never turns a tap into a repeat.
/// </summary>
public sealed class KeyRepeat
{
    public const float DefaultDelay = 0.22f;
    public const float DefaultInterval = 0.06f;

    readonly Dictionary<Key, float> held = new();

    public float Delay { get; init; } = DefaultDelay;

    public float Interval { get; init; } = DefaultInterval;

    /// <summary>1 on a frame the key steps, else 0; <paramref name="seconds"/> is the frame's length.</summary>
    public int Step(Input input, Key key, float seconds)
    {
        if (input.GetKeyDown(key))
        {
            held[key] = 0f;
            return 1;
        }

        if (!input.GetKey(key))
        {
            held.Remove(key);
            return 0;
        }

        float before = held.TryGetValue(key, out var t) ? t : 0f;
        // A stalled frame counts as one interval at most: a quick tap seen across a long frame is not a held key.
        float now = before + MathF.Min(seconds, Interval);
        held[key] = now;
        return StepsBy(now) > StepsBy(before) ? 1 : 0;
    }

    /// <summary>Repeats due after a key has been held this long.</summary>
    int StepsBy(float heldFor) => heldFor < Delay ? 0 : (int)((heldFor - Delay) / Interval) + 1;
}
