/*
 * Checks how many steps a held key gives: one on the press, then repeats after a delay. Steps
 * plays a list of frame times through one FrameInput and one KeyRepeat, with the key held for the
 * first heldFrames frames, and adds up the results.
 */
using Glimmerfall.Engine.Input;
using Xunit;

namespace Glimmerfall.Engine.Tests.Input;

public class KeyRepeatTests
{
    static int Steps(float[] frames, int heldFrames)
    {
        var input = new FrameInput();
        var repeat = new KeyRepeat();
        var held = new List<Key> { Key.Right };
        var none = new List<Key>();
        var touches = new List<Touch>();
        int steps = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            input.BeginFrame(touches, i < heldFrames ? held : none);
            steps += repeat.Step(input, Key.Right, frames[i]);
        }

        return steps;
    }

    [Fact]
    public void A_held_key_steps_once_then_repeats_after_the_delay()
    {
        // Half a second at 60 frames per second: the press, then one step every 0.06 s after the first 0.22 s.
        var frames = Enumerable.Repeat(1f / 60f, 30).ToArray();
        // The repeats fall at 0.22, 0.28, 0.34, 0.40 and 0.46 s, which makes five. Five frames
        // last only 0.083 s, so just the press counts.
        Assert.Equal(1 + 5, Steps(frames, 30));
        Assert.Equal(1, Steps(frames, 5));
    }

    [Fact]
    public void A_tap_seen_across_a_stalled_frame_is_one_step()
    {
        // The stalled frame of 0.4 s is longer than the delay, yet its length must not be turned
        // into repeats.
        Assert.Equal(1, Steps(new[] { 1f / 60f, 0.4f, 1f / 60f }, 2));
    }
}
