/*
 * Checks when routines run, what they can wait for and what ends them. A routine is an iterator
 * started on a component; it runs at once to its first wait, and later frames of the HeadlessHost
 * resume it when that wait is over. The tests mostly start one between frames, step the host, and
 * read IsDone, the frame number or the shared call log. A routine is bound to its owner, so
 * stopping, hiding or destroying the owner ends it.
 */
using System.Collections;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Core;

public class RoutineTests
{
    readonly List<string> calls = new();

    /// <summary>A host with an owner component; frames of a quarter second keep the clock exact.</summary>
    static (HeadlessHost Host, Probe Owner) Make(List<string> calls, float frameTime = 0.25f)
    {
        // 0.25 has an exact binary form, so four frames add up to exactly one second and waits end
        // on a predictable frame.
        var host = new HeadlessHost { FrameTime = frameTime };
        var owner = Probe.On(host.World.CreateNode("owner"), calls, "o");
        return (host, owner);
    }

    /// <summary>
    /// One wait between two log entries: "before" proves that the body ran, "after" that the wait
    /// ended.
    /// </summary>
    IEnumerator Mark(object? wait, string tag = "r")
    {
        calls.Add($"{tag}.before");
        yield return wait;
        calls.Add($"{tag}.after");
    }

    /// <summary>The frame on which a routine started between frames got past its one wait.</summary>
    static int ResumeFrame(HeadlessHost host, Routine routine, int maxFrames = 100)
    {
        // IsDone is tested before stepping, so a routine that has already ended costs no frame.
        // The result is −1 when the limit is reached first, which no expected frame number can
        // match.
        for (int i = 0; i < maxFrames && !routine.IsDone; i++) host.Step();
        return routine.IsDone ? host.World.Time.FrameCount : -1;
    }

    [Fact]
    public void NullResumesOnTheNextFrameNotTheSame()
    {
        var (host, owner) = Make(calls);
        using var _ = host;
        int startedOn = 0, resumedOn = 0;
        owner.Hook = (p, call) =>
        {
            // Frame 2 alone starts the body, from inside Update, where a resume later in the same
            // frame would be possible if null did not wait.
            if (call != "Update" || p.Time.FrameCount != 2) return;
            p.StartRoutine(Body());
        };

        IEnumerator Body()
        {
            startedOn = owner.Time.FrameCount;
            yield return null;
            resumedOn = owner.Time.FrameCount;
        }

        host.Step(2);
        Assert.Equal(2, startedOn);
        Assert.Equal(0, resumedOn);
        host.Step();
        Assert.Equal(3, resumedOn);
    }

    [Fact]
    public void RoutineRunsAtOnceUpToItsFirstWait()
    {
        var (host, owner) = Make(calls);
        using var _ = host;
        var routine = owner.StartRoutine(Mark(null));
        // Skip(2) passes over o.Awake and o.OnEnable, which were logged when the owner was made.
        Assert.Equal(new[] { "r.before" }, calls.Skip(2));
        Assert.False(routine.IsDone);
    }

    /// <summary>
    /// A game-time wait adds up scaled frames: at scale 0.5 a frame is worth 0.125 s, so 1 s takes
    /// 8. Real time ignores the scale and takes 4 even at scale 0. A wait of 0 s still costs one
    /// frame, and 0.3 s ends on frame 2, the first at or past it.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f, 1)]
    [InlineData(false, 1f, 0.3f, 2)]
    [InlineData(false, 1f, 1f, 4)]
    [InlineData(false, 0.5f, 1f, 8)]
    [InlineData(false, 2f, 1f, 2)]
    [InlineData(true, 1f, 1f, 4)]
    [InlineData(true, 0.5f, 1f, 4)]
    [InlineData(true, 0f, 1f, 4)]
    public void TimedWaitsCountTheirOwnClock(bool realtime, float timeScale, float seconds, int frame)
    {
        var (host, owner) = Make(calls);
        using var _ = host;
        host.World.Time.TimeScale = timeScale;
        object wait = realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        Assert.Equal(frame, ResumeFrame(host, owner.StartRoutine(Mark(wait))));
    }

    [Fact]
    public void GameWaitHoldsWhileTheClockIsStopped()
    {
        var (host, owner) = Make(calls);
        using var _ = host;
        var routine = owner.StartRoutine(Mark(new WaitForSeconds(1f)));
        host.Step(2);
        host.World.Time.TimeScale = 0f;
        host.Step(200);
        Assert.False(routine.IsDone);

        host.World.Time.TimeScale = 1f;
        // Two frames count before the stop, 200 pass without counting, and two more complete the
        // second: 2 + 200 + 2 = 204.
        Assert.Equal(204, ResumeFrame(host, routine));
    }

    [Fact]
    public void EndOfFrameResumesAfterLateUpdateAndDrawingOfTheSameFrame()
    {
        var (host, owner) = Make(calls);
        using var _ = host;
        host.World.Drawing += _ => calls.Add("draw");
        owner.Hook = (p, call) =>
        {
            if (call == "Update" && p.Time.FrameCount == 1) p.StartRoutine(Mark(WaitForEndOfFrame.Instance));
        };
        host.Step();
        // "r.before" falls between Update and LateUpdate because starting a routine runs its first
        // part on the spot.
        Assert.Equal(new[] { "o.Start", "o.Update", "r.before", "o.LateUpdate", "draw", "r.after" },
            calls.Skip(2).Where(c => c != "o.FixedUpdate"));
    }

    /// <summary>
    /// Six frames of 1/60 s make 0.1 s, or five steps of 0.02; half speed needs twelve. The counts
    /// end right on a step boundary, so rounding in the summed time must not lose the last step.
    /// </summary>
    [Theory]
    [InlineData(1f, 6, 5)]
    [InlineData(1f, 60, 50)]
    [InlineData(0.5f, 12, 5)]
    [InlineData(0f, 60, 0)]
    public void FixedStepsRunAtFiftyPerGameSecond(float timeScale, int frames, int steps)
    {
        var (host, owner) = Make(calls, 1f / 60f);
        using var _ = host;
        host.World.Time.TimeScale = timeScale;
        int resumed = 0;
        // An impossible value to begin with, so the later check fails if no FixedUpdate replaced
        // it.
        float deltaInStep = -1f;
        owner.Hook = (p, call) =>
        {
            if (call == "FixedUpdate") deltaInStep = p.Time.DeltaTime;
        };

        IEnumerator Body()
        {
            // The endless loop is harmless because each pass hands control back at the yield; it
            // counts one resume per fixed step.
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                resumed++;
            }
        }

        owner.StartRoutine(Body());
        host.Step(frames);

        Assert.Equal(steps, resumed);
        Assert.Equal(steps, calls.Count(c => c == "o.FixedUpdate"));
        if (steps > 0) Assert.Equal(GameTime.FixedDeltaTime, deltaInStep);
        // After the frame DeltaTime holds the scaled frame length again, not the fixed step.
        Assert.Equal(timeScale / 60f, host.World.Time.DeltaTime, 6);
    }

    [Fact]
    public void WaitUntilResumesOnTheFrameAfterTheConditionHolds()
    {
        var (host, owner) = Make(calls);
        using var _ = host;
        bool ready = false;
        var routine = owner.StartRoutine(Mark(new WaitUntil(() => ready)));
        host.Step(3);
        Assert.False(routine.IsDone);
        ready = true;
        // The condition is polled during frames, so a change made after frame 3 is seen on frame
        // 4.
        Assert.Equal(4, ResumeFrame(host, routine));

        var already = owner.StartRoutine(Mark(new WaitUntil(() => true), "now"));
        // A condition that holds from the start does not suspend at all, unlike a timed wait of 0
        // s, and the routine ends within StartRoutine.
        Assert.True(already.IsDone);
    }

    [Fact]
    public void TaskWaitResumesOnceTheTaskCompletes()
    {
        var (host, owner) = Make(calls);
        using var _ = host;
        var source = new TaskCompletionSource<int>();
        var routine = owner.StartRoutine(Mark(source.Task));
        host.Step(3);
        Assert.False(routine.IsDone);

        // Completing the task does not run the routine by itself; the next frame finds the task
        // done and resumes it.
        source.SetResult(7);
        Assert.Equal(4, ResumeFrame(host, routine));
    }

    [Fact]
    public void NestedIteratorRunsInsideItsParent()
    {
        var (host, owner) = Make(calls);
        using var _ = host;

        IEnumerator Inner()
        {
            calls.Add($"inner1@{owner.Time.FrameCount}");
            yield return null;
            calls.Add($"inner2@{owner.Time.FrameCount}");
            yield return null;
        }

        IEnumerator Outer()
        {
            yield return Inner();
            calls.Add($"outer@{owner.Time.FrameCount}");
        }

        var routine = owner.StartRoutine(Outer());
        Assert.Equal(2, ResumeFrame(host, routine));
        // The inner iterator starts within StartRoutine, at frame count 0. When it ends on frame 2
        // the outer one goes on in that same frame, so nesting costs no extra wait.
        Assert.Equal(new[] { "inner1@0", "inner2@1", "outer@2" }, calls.Where(c => c.Contains('@')));
    }

    [Fact]
    public void YieldedRoutineHoldsItsWaiterUntilItEnds()
    {
        var (host, owner) = Make(calls);
        using var _ = host;
        var inner = owner.StartRoutine(Mark(new WaitForSeconds(1f), "inner"));
        bool innerDoneWhenResumed = false;

        IEnumerator Waiter()
        {
            yield return inner;
            innerDoneWhenResumed = inner.IsDone;
        }

        var waiter = owner.StartRoutine(Waiter());
        host.Step(3);
        Assert.False(waiter.IsDone);
        // The inner routine ends on frame 4. The waiter may notice on that frame or on the next,
        // and both are accepted.
        Assert.InRange(ResumeFrame(host, waiter), 4, 5);
        Assert.True(innerDoneWhenResumed);
    }

    [Fact]
    public void StopRoutineAndStopAllRoutinesEndOnlyTheirOwn()
    {
        var (host, owner) = Make(calls);
        using var _ = host;
        var other = Probe.On(host.World.CreateNode("other"), calls, "x");
        var a = owner.StartRoutine(Mark(null, "a"));
        var b = owner.StartRoutine(Mark(null, "b"));
        var c = owner.StartRoutine(Mark(null, "c"));
        var theirs = other.StartRoutine(Mark(null, "x"));

        owner.StopRoutine(a);
        // Passing null is allowed and does nothing, so callers need not check a routine they may
        // never have started.
        owner.StopRoutine(null);
        host.Step();
        Assert.DoesNotContain("a.after", calls);
        Assert.Contains("b.after", calls);

        // b and c finished in the frame above, so d is the owner's one routine still waiting when
        // all are stopped.
        var d = owner.StartRoutine(Mark(new WaitForSeconds(5f), "d"));
        owner.StopAllRoutines();
        // Thirty frames are 7.5 s, well past d's wait of 5 s, so it would have resumed by now had
        // it not been stopped.
        host.Step(30);
        Assert.True(a.IsDone && b.IsDone && c.IsDone && d.IsDone && theirs.IsDone);
        Assert.DoesNotContain("d.after", calls);
        Assert.Contains("x.after", calls);
        // Ended routines, whether finished or stopped, are dropped from the world's list.
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void RoutinesEndWithTheirOwnersDestructionOrDeactivation()
    {
        var (host, owner) = Make(calls);
        using var _ = host;
        var second = Probe.On(host.World.CreateNode("second"), calls, "s");
        var onDestroyed = owner.StartRoutine(Mark(null, "d"));
        var onHidden = second.StartRoutine(Mark(null, "h"));

        owner.Node.Destroy();
        second.Node.SetActive(false);
        // Hiding the owner ends its routine inside SetActive. For the destroyed owner the test
        // looks after the next frame.
        Assert.True(onHidden.IsDone);
        host.Step();
        Assert.True(onDestroyed.IsDone);

        // Showing the node again must not revive a routine that ended when it was hidden.
        second.Node.SetActive(true);
        host.Step(3);
        Assert.DoesNotContain("d.after", calls);
        Assert.DoesNotContain("h.after", calls);

        // A hidden or dying owner cannot start one either.
        second.Node.SetActive(false);
        var refused = second.StartRoutine(Mark(null, "late"));
        // A refused start gives back a routine that is already done, not null, and its body does
        // not run even to the first wait.
        Assert.True(refused.IsDone);
        Assert.DoesNotContain("late.before", calls);
    }

    [Fact]
    public void RoutineMayStartOnAHiddenNodeWhenItsFirstStepShowsIt()
    {
        var (host, owner) = Make(calls);
        using var _ = host;
        owner.Node.SetActive(false);

        IEnumerator Appear()
        {
            owner.Node.SetActive(true);
            calls.Add("shown");
            for (int i = 0; i < 3; i++)
            {
                yield return null;
                calls.Add("tick");
            }

            // Hiding its own node ends it, as for any routine.
            owner.Node.SetActive(false);
            yield return null;
            calls.Add("after hiding");
        }

        // StartRoutine would refuse here. This variant runs the first part anyway and lets the
        // routine go on if the node is active by its first wait.
        var appear = owner.StartRoutineWhileHidden(Appear());
        Assert.True(owner.Node.ActiveSelf);
        Assert.False(appear.IsDone);
        // The ticks fall on frames 1 to 3, and the hiding follows the third tick in the same
        // frame. The two spare frames would reveal a routine that went on.
        host.Step(5);
        Assert.Equal(3, calls.Count(c => c == "tick"));
        Assert.True(appear.IsDone);
        Assert.DoesNotContain("after hiding", calls);

        // One that leaves the node hidden ends at its first wait.
        var stays = owner.StartRoutineWhileHidden(Mark(null, "stays"));
        Assert.True(stays.IsDone);
        host.Step(2);
        Assert.Contains("stays.before", calls);
        Assert.DoesNotContain("stays.after", calls);

        // A dying owner still cannot start one.
        owner.Node.Destroy();
        // Hidden and dying differ: a hidden owner gets the first part run, a destroyed one does
        // not, even before the frame that removes it.
        Assert.True(owner.StartRoutineWhileHidden(Mark(null, "dying")).IsDone);
        Assert.DoesNotContain("dying.before", calls);
    }
}
