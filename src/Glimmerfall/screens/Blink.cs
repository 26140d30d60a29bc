using Glimmerfall.Engine.Core;

namespace Glimmerfall.Screens;

/// <summary>The pulse shared by the blink widgets.</summary>
internal static class Blink
{
    /// <summary>
    /// The triangle wave of <paramref name="time"/> × <paramref name="speed"/>: 0 at even values, 1 at odd ones,
    /// linear between. Driven by the game clock, every pulse of one speed is in step.
    /// </summary>
    public static float Wave(float time, float speed) => MathUtil.Clamp01(MathUtil.PingPong(time * speed, 1f));
}
