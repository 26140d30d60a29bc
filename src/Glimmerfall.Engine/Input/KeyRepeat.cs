namespace Glimmerfall.Engine.Input;

/// <summary>
/// A held key that repeats, as a keyboard's does: one step on the frame it goes down, then, once it has been held
/// for <see cref="Delay"/> seconds, one step every <see cref="Interval"/> seconds while it stays down. A frame counts
/// for an interval at most, so a slow frame never turns a tap into a repeat.
/// </summary>
public sealed class KeyRepeat
{
    public const float DefaultDelay = 0.22f;
    public const float DefaultInterval = 0.06f;

    // How long each key has been held, by the key's number; 0 for a key that is up.
    readonly float[] held = new float[Enum.GetValues<Key>().Max(k => (int)k) + 1];
    // Some key's hold is above 0.
    bool holding;

    public float Delay { get; init; } = DefaultDelay;

    public float Interval { get; init; } = DefaultInterval;

    /// <summary>1 on a frame the key steps, else 0; <paramref name="seconds"/> is the frame's length.</summary>
    public int Step(FrameInput input, Key key, float seconds)
    {
        if ((uint)key >= (uint)held.Length) return 0;
        if (input.GetKeyDown(key))
        {
            held[(int)key] = 0f;
            return 1;
        }

        if (!input.GetKey(key))
        {
            held[(int)key] = 0f;
            return 0;
        }

        float before = held[(int)key];
        // A stalled frame counts as one interval at most: a quick tap seen across a long frame is not a held key.
        float now = before + MathF.Min(seconds, Interval);
        held[(int)key] = now;
        holding = true;
        return StepsBy(now) > StepsBy(before) ? 1 : 0;
    }

    /// <summary>
    /// For a frame with no key down, in place of a <see cref="Step"/> for each key (which would all give 0): every
    /// key's hold starts over.
    /// </summary>
    public void Release()
    {
        if (!holding) return;
        Array.Clear(held);
        holding = false;
    }

    /// <summary>Repeats due after a key has been held this long.</summary>
    int StepsBy(float heldFor) => heldFor < Delay ? 0 : (int)((heldFor - Delay) / Interval) + 1;
}
