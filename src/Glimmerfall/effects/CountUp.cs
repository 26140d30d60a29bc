using Glimmerfall.Engine.Text;

namespace Glimmerfall.Effects;

/// <summary>
/// A score that counts up from 0 to its value on a label, quickly and then easing into it, in the score's seven
/// digits; written into characters, so that it makes no garbage while it counts.
/// </summary>
public struct CountUp
{
    /// <summary>Seconds from 0 to the value.</summary>
    public const float Seconds = 1.1f;

    TextLabel? label;
    string prefix;
    int target;
    float age;
    int shown;

    /// <summary>The value shown now.</summary>
    public readonly int Shown => shown;

    public readonly bool Done => label == null || shown >= target;

    /// <summary>
    /// Starts counting on <paramref name="on"/> to <paramref name="value"/>, after <paramref name="before"/> (a
    /// caption of up to 16 characters); at once when <paramref name="atOnce"/>.
    /// </summary>
    public void Start(TextLabel on, int value, bool atOnce, string before = "")
    {
        label = on;
        prefix = before.Length <= 16 ? before : before[..16];
        target = Math.Max(0, value);
        age = atOnce ? Seconds : 0f;
        shown = -1;
        Step(0f);
    }

    public void Step(float dt)
    {
        if (label == null) return;
        age += dt;
        float t = Math.Clamp(age / Seconds, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        int now = t >= 1f ? target : (int)(target * eased);
        if (now == shown) return;
        shown = now;
        Span<char> text = stackalloc char[32];
        prefix.AsSpan().CopyTo(text);
        now.TryFormat(text[prefix.Length..], out int written, "0000000");
        label.SetText(text[..(prefix.Length + written)]);
    }
}
