using System.Numerics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Replay;
using Xunit;

namespace Glimmerfall.Tests.Replay;

public class ReplayTapeTests
{
    /// <summary>
    /// Frames with and without touches and keys, over more than a block, give back what each frame held, also
    /// for a shorter game after it on the same kept blocks.
    /// </summary>
    [Fact]
    public void The_tape_gives_back_each_frame_as_the_world_held_it_across_blocks_and_games()
    {
        using var host = new HeadlessHost();
        var tape = new ReplayTape();
        var expected = new List<ReplayFrame>();
        host.World.Drawing += world =>
        {
            tape.Add(world);
            expected.Add(ReplayFrame.Of(world));
        };

        void Play(int count, int seed)
        {
            var random = new Random(seed);
            for (int f = 0; f < count; f++)
            {
                switch (random.Next(6))
                {
                    case 0: host.TouchDown(new Vector2(random.Next(540), random.Next(960))); break;
                    case 1: host.TouchMove(new Vector2(random.Next(540), random.Next(960))); break;
                    case 2: host.TouchUp(); break;
                    case 3: host.HoldKey(Key.Left); break;
                    case 4: host.ReleaseKey(Key.Left); break;
                }

                host.FrameTime = random.Next(2) == 0 ? 1f / 60f : 1f / 30f;
                host.Step();
            }
        }

        Play(ReplayTape.BlockSize + 300, seed: 1);
        Assert.Equal(expected.Count, tape.Count);
        Assert.Contains(expected, f => f.Touches != null);
        Assert.Contains(expected, f => f.Keys != 0);
        AssertSame(expected, tape.ToFrames());

        tape.Clear();
        tape.Trim();
        expected.Clear();
        host.TouchUp();
        Play(500, seed: 2);
        AssertSame(expected, tape.ToFrames());
    }

    static void AssertSame(List<ReplayFrame> expected, List<ReplayFrame> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            // Frames hold their touches in arrays of their own, so they are compared with the touches apart.
            Assert.Equal(expected[i] with { Touches = null }, actual[i] with { Touches = null });
            Assert.Equal(expected[i].Touches, actual[i].Touches);
        }
    }
}
