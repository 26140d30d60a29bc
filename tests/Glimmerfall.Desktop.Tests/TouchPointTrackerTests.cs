/*
 * Feeds one TouchPointTracker five frames of raw finger ids and positions, and compares the
 * touches it reports after each. The tracker remembers fingers between frames, so the frames only
 * make sense in order, each judged against the one before. Raw ids 40, 41 and 42 come out as 0, 1
 * and 1.
 */
using System.Numerics;
using Glimmerfall.Engine.Input;
using Xunit;

namespace Glimmerfall.Desktop.Tests;

public sealed class TouchPointTrackerTests
{
    [Fact]
    public void Fingers_begin_move_rest_and_end_with_the_lowest_free_id()
    {
        var tracker = new TouchPointTracker();
        var frames = new (int Id, Vector2 At)[][]
        {
            new[] { (40, new Vector2(10, 10)) },
            new[] { (40, new Vector2(12, 10)), (41, new Vector2(50, 50)) },
            new[] { (40, new Vector2(12, 10)) },
            new[] { (40, new Vector2(12, 10)), (42, new Vector2(70, 70)) },
            Array.Empty<(int, Vector2)>(),
        };
        // Order within a frame counts too: in the third, finger 41 is missing, so its Ended touch
        // comes first, at its last place (50, 50).
        var expected = new[]
        {
            new[] { new Touch(0, new(10, 10), Vector2.Zero, TouchPhase.Began) },
            new[] { new Touch(0, new(12, 10), new(2, 0), TouchPhase.Moved), new Touch(1, new(50, 50), Vector2.Zero, TouchPhase.Began) },
            new[] { new Touch(1, new(50, 50), Vector2.Zero, TouchPhase.Ended), new Touch(0, new(12, 10), Vector2.Zero, TouchPhase.Stationary) },
            // The second finger's id is free again and goes to the new finger.
            new[] { new Touch(0, new(12, 10), Vector2.Zero, TouchPhase.Stationary), new Touch(1, new(70, 70), Vector2.Zero, TouchPhase.Began) },
            new[] { new Touch(0, new(12, 10), Vector2.Zero, TouchPhase.Ended), new Touch(1, new(70, 70), Vector2.Zero, TouchPhase.Ended) },
        };

        for (int f = 0; f < frames.Length; f++)
        {
            // A fresh list each frame keeps earlier touches out of the comparison.
            var touches = new List<Touch>();
            tracker.Sample(frames[f], touches);
            Assert.Equal(expected[f], touches);
        }

        Assert.Equal(0, tracker.ActiveCount);
    }
}
