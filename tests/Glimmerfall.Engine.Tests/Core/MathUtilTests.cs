/*
 * Checks the scalar helpers of MathUtil through tables of inputs and results chosen around their
 * edges: ties, negative values, zero length and overshoot. The tests share no state. Most compare
 * to five decimals, while the rounding test and the landing test need exact equality.
 */
using Glimmerfall.Engine.Core;
using Xunit;

namespace Glimmerfall.Engine.Tests.Core;

public class MathUtilTests
{
    /// <summary>
    /// Two rows guard against rounding by adding 0.5 and flooring: 0.49999997 + 0.5 becomes 1 in
    /// float and would give 1 instead of 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(0.49999997f, 0)]
    [InlineData(2.5000002f, 3)]
    [InlineData(-0.7f, -1)]
    public void RoundToIntSendsHalvesToTheEvenNeighbour(float v, int expected)
    {
        Assert.Equal(expected, MathUtil.RoundToInt(v));
        Assert.Equal(expected, MathUtil.RoundToInt((double)v));
    }

    /// <summary>
    /// The result is a triangle wave with period 2 × length: 7 with length 3 leaves 1 after a
    /// period of 6, and 1.25 with length 1 folds back to 2 − 1.25 = 0.75. A zero length gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.25f, 1f, 0.25f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1.25f, 1f, 0.75f)]
    [InlineData(2f, 1f, 0f)]
    [InlineData(3.5f, 1f, 0.5f)]
    [InlineData(-0.25f, 1f, 0.25f)]
    [InlineData(7f, 3f, 1f)]
    [InlineData(5f, 0f, 0f)]
    public void PingPongFoldsIntoTheLength(float t, float length, float expected)
    {
        Assert.Equal(expected, MathUtil.PingPong(t, length), 5);
    }

    [Theory]
    [InlineData(0f, 1f, 0.3f, 0.3f)]
    [InlineData(0.9f, 1f, 0.3f, 1f)]
    [InlineData(5f, 2f, 1f, 4f)]
    [InlineData(2.5f, 2f, 1f, 2f)]
    [InlineData(2f, 2f, 1f, 2f)]
    [InlineData(-1f, -1.0001f, 0.5f, -1.0001f)]
    public void MoveTowardsNeverOvershoots(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, MathUtil.MoveTowards(current, target, maxDelta), 5);
    }

    [Fact]
    public void MoveTowardsInSmallStepsLandsExactlyOnTarget()
    {
        float x = 2f;
        for (int i = 0; i < 100; i++)
        {
            // Six or so steps of 1/6 cover the distance. Sums of 1/6 are inexact, so the last step
            // must return the target itself, and later calls must stay there.
            x = MathUtil.MoveTowards(x, 3f, 10f / 60f);
            Assert.InRange(x, 2f, 3f);
        }

        Assert.Equal(3f, x);
    }

    /// <summary>
    /// The curve is t²(3 − 2t) with t held to 0..1: at 0.25 it is 0.0625 × 2.5 = 0.15625, so 1.5625
    /// of 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 0f, 0f)]
    [InlineData(0f, 10f, 0.25f, 1.5625f)]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 1f, 10f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(4f, 2f, 0.5f, 3f)]
    public void SmoothStepEasesAndClamps(float from, float to, float t, float expected)
    {
        Assert.Equal(expected, MathUtil.SmoothStep(from, to, t), 5);
    }
}
