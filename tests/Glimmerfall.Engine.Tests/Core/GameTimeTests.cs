/*
 * Checks how a host's frame length becomes the world's scaled and unscaled clocks. A test sets
 * FrameTime and TimeScale, steps the HeadlessHost, then reads World.Time or what a probe saw
 * during the calls.
 */
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Core;

public class GameTimeTests
{
    /// <summary>
    /// The frame is cut to the range 0 to 1/3 s before scaling: 2 s at scale 0.5 gives 1/3 unscaled
    /// and 1/6 scaled. NaN counts as 0, and such frames still raise FrameCount.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 1f / 60f, 1f / 60f)]
    [InlineData(2f, 1f, 1f / 3f, 1f / 3f)]
    [InlineData(2f, 0.5f, 1f / 6f, 1f / 3f)]
    [InlineData(0.25f, 0.5f, 0.125f, 0.25f)]
    [InlineData(0.25f, 0f, 0f, 0.25f)]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void FrameTimeIsClampedAndScaled(float frame, float timeScale, float delta, float unscaled)
    {
        using var host = new HeadlessHost { FrameTime = frame };
        var time = host.World.Time;
        time.TimeScale = timeScale;
        host.Step(3);

        Assert.Equal(delta, time.DeltaTime, 6);
        Assert.Equal(unscaled, time.UnscaledDeltaTime, 6);
        Assert.Equal(3 * delta, time.Time, 5);
        Assert.Equal(3 * unscaled, time.UnscaledTime, 5);
        Assert.Equal(3, time.FrameCount);
    }

    [Fact]
    public void TimeScaleCannotGoNegative()
    {
        using var host = new HeadlessHost();
        host.World.Time.TimeScale = -2f;
        host.Step();
        Assert.Equal(0f, host.World.Time.TimeScale);
        Assert.Equal(0f, host.World.Time.Time);
    }

    [Fact]
    public void DeltaTimeIsTheFrameInUpdateAndTheStepInFixedUpdate()
    {
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var seen = new List<string>();
        Probe.On(host.World.CreateNode("n"), new List<string>(), "a", a => a.Hook = (p, call) =>
        {
            if (call is "Update" or "FixedUpdate" or "LateUpdate") seen.Add($"{call}={p.Time.DeltaTime:0.00}");
        });
        host.World.Time.TimeScale = 0.5f;
        host.Step();

        // The frame is worth 0.1 × 0.5 = 0.05 game seconds, which holds two steps of 0.02 and
        // leaves 0.01 over.
        Assert.Equal(new[] { "FixedUpdate=0.02", "FixedUpdate=0.02", "Update=0.05", "LateUpdate=0.05" }, seen);
    }
}
