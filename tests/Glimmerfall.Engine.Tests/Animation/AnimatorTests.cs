/*
 * Checks an animator's clock, poses, blends, layers, name hashes and easings against figures
 * worked out by hand. The tests of states add them through Build, start one with Play and advance
 * a headless world with host.Step. They read the outcome in two places: the state the animator
 * reports, and the fields a and b, which the clips' setters write. Play takes effect at once, so a
 * test may assert before its first step. An expected time is the frames run times 0.05 s, divided
 * by the clip's length.
 */
using Glimmerfall.Engine.Animation;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    // Frames of a twentieth of a second; clip lengths are chosen off that grid so no end falls on a frame.
    const float Frame = 0.05f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the world, its frame count
    /// and its log start fresh. The warning count and the frame numbers used below depend on that.
    /// </summary>
    readonly HeadlessHost host = new() { FrameTime = Frame };
    /// <summary>
    /// Set by the clips' setters, so a test sees the pose that was applied and not just the time
    /// the animator reports.
    /// </summary>
    float a;
    float b;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The layers and states are added inside the callback, before the animator wakes, because
    /// AddLayer throws afterwards. Tests then address the first layer as 0 and the second as 1.
    /// </summary>
    Animator Build(Action<AnimatorLayer, AnimatorLayer> states, Node? node = null) =>
        (node ?? host.World.CreateNode("animated")).AddComponent<Animator>(anim =>
        {
            var first = anim.AddLayer("Screens");
            var second = anim.AddLayer("Overlays");
            states(first, second);
        });

    static int Hash(string name) => Animator.StringToHash(name);

    /// <summary>
    /// The expected hashes lie above int.MaxValue, so the cast has to wrap them to the negative
    /// ints that StringToHash returns.
    /// </summary>
    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void NameHashIsFnv1aOfTheUtf8Bytes(string name, uint expected) =>
        Assert.Equal(unchecked((int)expected), Animator.StringToHash(name));

    [Fact]
    public void LongAndNonAsciiNamesHashWithoutClashingWithTheirPrefix()
    {
        // Each é takes two bytes in UTF-8, so this name is 600 bytes long and its prefix 598. The
        // second string of the same length is a separate object, which shows that the content is
        // hashed and not the reference.
        var longName = new string('é', 300);
        Assert.NotEqual(Hash(longName), Hash(longName[..299]));
        Assert.Equal(Hash(longName), Hash(new string('é', 300)));
        Assert.NotEqual(Hash("é"), Hash("e"));
    }

    [Fact]
    public void NormalizedTimeRunsInGameSecondsAndTheLastPoseIsHeld()
    {
        var anim = Build((l0, _) => l0.AddState("In", new AnimationClip(0.23f).Tween(0f, 1f, v => a = v)));
        host.Step();
        // A layer on which nothing has been played reports None with an infinite time, so a check
        // for "time past 1" also holds for an idle layer.
        Assert.Equal(AnimatorStateInfo.None.ShortNameHash, anim.GetCurrentState(0).ShortNameHash);
        Assert.True(float.IsPositiveInfinity(anim.GetCurrentState(0).NormalizedTime));

        // A value the clip would not give at its start, so that the 0 asserted below proves Play
        // applied the first pose itself, without waiting for a step.
        a = 0.9f;
        anim.Play(Hash("In"), 0);
        var info = anim.GetCurrentState(0);
        Assert.True(info.IsName("In"));
        Assert.Equal(0f, info.NormalizedTime);
        Assert.Equal(0f, a);

        host.Step(2);
        Assert.Equal(2 * Frame / 0.23f, anim.GetCurrentState(0).NormalizedTime, 4);
        Assert.Equal(2 * Frame / 0.23f, a, 4);

        // Five frames make 0.25 s, past the clip's 0.23 s: the time goes on to about 1.087 while
        // the pose stays at 1.
        host.Step(3);
        Assert.Equal(5 * Frame / 0.23f, anim.GetCurrentState(0).NormalizedTime, 4);
        Assert.Equal(1f, a);
        host.Step(10);
        Assert.Equal(15 * Frame / 0.23f, anim.GetCurrentState(0).NormalizedTime, 3);
        Assert.Equal(1f, a);
        Assert.False(anim.IsInTransition(0));
    }

    [Fact]
    public void LoopingStateWrapsItsPoseWhileItsTimeKeepsCounting()
    {
        var anim = Build((l0, _) => l0.AddState("Spin", new AnimationClip(0.2f).Tween(0f, 1f, v => a = v), loop: true));
        anim.Play("Spin", 0);
        // Six frames make 0.3 s of a 0.2 s clip: one and a half rounds, so the time reads 1.5 and
        // the pose 0.5.
        host.Step(6);
        Assert.Equal(1.5f, anim.GetCurrentState(0).NormalizedTime, 4);
        Assert.Equal(0.5f, a, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StateStartedInAFrameIsCurrentInTheNextWhateverTheUpdateOrder(bool playerBeforeAnimator)
    {
        var calls = new List<string>();
        // Assigned after the probes' hooks are set up; they use it in frames 3 and 4, when it is
        // no longer null.
        Animator? anim = null;
        AnimatorStateInfo read = default;
        // The reader updates before the animator, so it sees the next frame before the animator has run in it.
        Probe.On(host.World.CreateNode("reader"), calls, "r", p => p.Hook = (_, call) =>
        {
            if (call == "Update" && host.World.Time.FrameCount == 4) read = anim!.GetCurrentState(1);
        });
        void Player(Probe p, string call)
        {
            if (call == "Update" && host.World.Time.FrameCount == 3) anim!.Play("In", 1);
        }

        // The order of creation decides the order of update. With the player first, the animator
        // still updates in frame 3 after Play, and must not advance the new state there, or the
        // reader would find 0.217 and not 0 in frame 4.
        if (playerBeforeAnimator) Probe.On(host.World.CreateNode("player"), calls, "p", p => p.Hook = Player);
        anim = Build((_, l1) => l1.AddState("In", new AnimationClip(0.23f)));
        if (!playerBeforeAnimator) Probe.On(host.World.CreateNode("player"), calls, "p", p => p.Hook = Player);

        host.Step(4);
        Assert.True(read.IsName("In"));
        Assert.Equal(0f, read.NormalizedTime);
        // Either way the state has run for exactly one frame by the end of the next one.
        Assert.Equal(Frame / 0.23f, anim.GetCurrentState(1).NormalizedTime, 5);
    }

    [Fact]
    public void TimeScaleZeroHoldsTheStateAndItsPose()
    {
        var anim = Build((l0, _) => l0.AddState("In", new AnimationClip(0.23f).Tween(0f, 1f, v => a = v)));
        anim.Play("In", 0);
        host.Step(2);
        // The two values are compared exactly below, without a tolerance: ten frames at scale zero
        // may not move them at all.
        float held = anim.GetCurrentState(0).NormalizedTime;
        float pose = a;

        host.World.Time.TimeScale = 0f;
        host.Step(10);
        Assert.Equal(held, anim.GetCurrentState(0).NormalizedTime);
        Assert.Equal(pose, a);

        host.World.Time.TimeScale = 1f;
        host.Step();
        Assert.Equal(held + Frame / 0.23f, anim.GetCurrentState(0).NormalizedTime, 4);
    }

    [Fact]
    public void StateMovesOnByItselfBlendingIntoTheNextAndTheLayerIsNeverIdleOnTheWay()
    {
        var anim = Build((l0, _) =>
        {
            // The blend starts where A ends, at 0.23 s, and lasts until 0.36 s. B's clock runs
            // from A's end too, not from the frame in which the end was noticed.
            l0.AddState("A", new AnimationClip(0.23f).Tween(0f, 1f, v => a = v)).MovesOnTo("B", 0.13f);
            l0.AddState("B", new AnimationClip(0.53f).Tween(0f, 1f, v => b = v));
        });
        anim.Play("A", 0);
        var blendFrames = new List<int>();
        for (int frame = 1; !anim.GetCurrentState(0).IsName("B"); frame++)
        {
            Assert.True(frame < 50, "A never moved on");
            host.Step();
            var current = anim.GetCurrentState(0);
            // Code that waits for a layer to finish sees it as idle once the time is past 1 and no
            // blend runs. That must not happen for even one frame between A and B.
            bool busy = current.NormalizedTime <= 1f || anim.IsInTransition(0);
            Assert.True(busy, $"frame {frame}: layer idle between A and B");
            if (!anim.IsInTransition(0)) continue;
            blendFrames.Add(frame);
            // During a blend the outgoing state stays the current one and the incoming state is
            // the next one; B becomes current when the blend is over.
            Assert.True(current.IsName("A"));
            Assert.True(anim.GetNextState(0).IsName("B"));
            Assert.Equal(1f, a);
            Assert.True(b > 0f && b < 1f);
        }

        // A ends inside frame 5 (0.25 s); the blend of 0.13 s runs over frames 5 to 7.
        Assert.Equal(new[] { 5, 6, 7 }, blendFrames);
        Assert.False(anim.IsInTransition(0));
        // Frame 8 is at 0.40 s, so B has run for 0.17 s of its 0.53 s, about 0.32.
        Assert.Equal((8 * Frame - 0.23f) / 0.53f, anim.GetCurrentState(0).NormalizedTime, 4);
        Assert.Equal((8 * Frame - 0.23f) / 0.53f, b, 4);
    }

    [Fact]
    public void StateWithoutBlendCutsStraightToItsNext()
    {
        var anim = Build((l0, _) =>
        {
            l0.AddState("A", new AnimationClip(0.23f)).MovesOnTo("B");
            l0.AddState("B", new AnimationClip(0.53f));
        });
        anim.Play("A", 0);
        // Four frames reach 0.20 s, still inside A. The fifth reaches 0.25 s and B takes over with
        // the 0.02 s left, about 0.038 of its length.
        host.Step(4);
        Assert.True(anim.GetCurrentState(0).IsName("A"));
        host.Step();
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentState(0).IsName("B"));
        Assert.Equal((5 * Frame - 0.23f) / 0.53f, anim.GetCurrentState(0).NormalizedTime, 4);
    }

    [Fact]
    public void EmptyClipIsCompleteOnArrival()
    {
        // With no length to divide by, the time is 1 at once and the tween's end is applied by
        // Play, before any step.
        var anim = Build((l0, _) => l0.AddState("Snap", new AnimationClip().Tween(0f, 1f, v => a = v)));
        anim.Play("Snap", 0);
        Assert.Equal(1f, anim.GetCurrentState(0).NormalizedTime);
        Assert.Equal(1f, a);
        host.Step();
        Assert.True(anim.GetCurrentState(0).NormalizedTime > 1f);
    }

    [Fact]
    public void PlayRestartsAndCutsABlendShortButUnknownStatesChangeNothing()
    {
        var anim = Build((l0, l1) =>
        {
            l0.AddState("A", new AnimationClip(0.23f)).MovesOnTo("B", 0.3f);
            l0.AddState("B", new AnimationClip(0.53f));
            l1.AddState("Other", new AnimationClip(0.23f));
        });
        anim.Play("A", 0);
        // Six frames reach 0.30 s, inside the blend that runs from 0.23 s to 0.53 s.
        host.Step(6);
        Assert.True(anim.IsInTransition(0));

        anim.Play("A", 0);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal(0f, anim.GetCurrentState(0).NormalizedTime);
        Assert.True(float.IsPositiveInfinity(anim.GetCurrentState(1).NormalizedTime));

        host.Step();
        // Three calls that match no state or layer leave A running but give two warnings, so a
        // repeated mistake does not fill the log. The count below takes in the whole host's
        // warnings.
        anim.Play("Missing", 0);
        anim.Play("Missing", 0);
        anim.Play("A", 7);
        Assert.True(anim.GetCurrentState(0).IsName("A"));
        Assert.Equal(Frame / 0.23f, anim.GetCurrentState(0).NormalizedTime, 4);
        Assert.True(float.IsPositiveInfinity(anim.GetCurrentState(7).NormalizedTime));
        Assert.False(anim.IsInTransition(7));
        Assert.Equal(2, host.Log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void LayersAreFixedOnceTheAnimatorWakes()
    {
        // Build returns after the component was added, so the animator is awake by now.
        var anim = Build((_, _) => { });
        Assert.Equal(2, anim.LayerCount);
        Assert.Throws<InvalidOperationException>(() => anim.AddLayer());
    }

    [Fact]
    public void TweenFromTheCurrentValueStartsWhereTheValueIsWhenTheStateStarts()
    {
        var anim = Build((l0, _) =>
        {
            // Fade takes a getter, read each time the state starts. From 0.4 half the clip gives
            // 0.2; started again from 0.8 it gives 0.4, so the first start's value is not kept.
            l0.AddState("Out", new AnimationClip(0.2f).Fade(() => a, v => a = v, 0f));
            l0.AddState("Slide", new AnimationClip(0.2f).Move(new System.Numerics.Vector2(0f, 0f), new(100f, -40f), p => b = p.X - p.Y, Ease.SmoothStep));
        });
        a = 0.4f;
        anim.Play("Out", 0);
        Assert.Equal(0.4f, a, 5);
        host.Step(2);
        Assert.Equal(0.2f, a, 4);
        a = 0.8f;
        anim.Play("Out", 0);
        host.Step(2);
        Assert.Equal(0.4f, a, 4);

        anim.Play("Slide", 0);
        host.Step();
        // X minus Y folds both axes into one number: 100 and -40 make 140 at the end. A quarter
        // through, SmoothStep gives 0.15625, so about 21.9; an axis left out would show.
        Assert.Equal(140f * AnimationClip.Evaluate(Ease.SmoothStep, 0.25f), b, 3);
    }

    /// <summary>
    /// At 0.25, SmoothStep is t²(3 - 2t) = 0.15625, EaseIn t² = 0.0625 and EaseOut 1 - (1 - t)² =
    /// 0.4375. NaN must come out as 0, which an ordinary clamp would not do, since NaN passes
    /// through its comparisons.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.SmoothStep, 0.25f, 0.15625f)]
    [InlineData(Ease.SmoothStep, 0.5f, 0.5f)]
    [InlineData(Ease.EaseIn, 0.25f, 0.0625f)]
    [InlineData(Ease.EaseOut, 0.25f, 0.4375f)]
    [InlineData(Ease.EaseOut, -1f, 0f)]
    [InlineData(Ease.SmoothStep, 2f, 1f)]
    [InlineData(Ease.Linear, float.NaN, 0f)]
    public void EasingsKeepTheirEndsAndClampOutsideThem(Ease ease, float t, float expected) =>
        Assert.Equal(expected, AnimationClip.Evaluate(ease, t), 5);
}
