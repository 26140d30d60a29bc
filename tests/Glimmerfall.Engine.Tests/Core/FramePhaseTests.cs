/*
 * Checks which components get a call in a frame and in what order, using small component types
 * that differ in the phase they override. They share Logged, whose Note writes tag and call into
 * Log and then runs Hook, so a test can enable, wake or destroy components in the middle of a
 * phase. Add sets the components up, Step runs the frames, and the test compares the whole Log,
 * cleared first where earlier frames do not matter.
 */
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Xunit;

namespace Glimmerfall.Engine.Tests.Core;

/// <summary>
/// The frame calls only the components whose type does something in a phase, yet in the same order as if it
/// went through every component: wake order, with each Start in its place in that order.
/// </summary>
public class FramePhaseTests
{
    /// <summary>
    /// Static, so the tests of the class share it. xUnit runs those one after another and builds a
    /// new instance for each, so the clearing constructor gives each an empty list.
    /// </summary>
    static readonly List<string> Log = new();

    abstract class Logged : Component
    {
        public string Tag = "";
        public Action<Logged, string>? Hook;

        protected void Note(string call)
        {
            // Logged before the hook runs, so calls that the hook brings about come later in the
            // list.
            Log.Add($"{Tag}.{call}");
            Hook?.Invoke(this, call);
        }

        protected internal override void Start() => Note("Start");
    }

    sealed class Updates : Logged
    {
        protected internal override void Update() => Note("Update");
    }

    sealed class Lates : Logged
    {
        protected internal override void LateUpdate() => Note("LateUpdate");
    }

    sealed class Fixes : Logged
    {
        protected internal override void FixedUpdate() => Note("FixedUpdate");
    }

    /// <summary>
    /// Overrides no phase, so the Start inherited from Logged is the only call it can log.
    /// </summary>
    sealed class Idle : Logged
    {
    }

    sealed class Rests : Logged
    {
        public bool Rest
        {
            set => Resting = value;
        }

        protected internal override void Update() => Note("Update");
    }

    class BaseUpdates : Logged
    {
        protected internal override void Update() => Note("Update");
    }

    /// <summary>
    /// Has its Update only by inheritance and must be called like a type that overrides it
    /// directly.
    /// </summary>
    sealed class DerivedUpdates : BaseUpdates
    {
    }

    sealed class Hides : Logged
    {
        // Not an override: the frame never reaches this, only the base's empty call.
        internal new void Update() => Note("Update");
    }

    static T Add<T>(Node node, string tag, bool enabled = true) where T : Logged, new() =>
        node.AddComponent<T>(c =>
        {
            c.Tag = tag;
            c.Enabled = enabled;
        });

    public FramePhaseTests() => Log.Clear();

    [Fact]
    public void StartsComeInWakeOrderBetweenTheCallsOfTheFirstPhaseToReachThem()
    {
        // Each of the two 0.025 s frames takes exactly one fixed step, as the two c.FixedUpdate
        // entries in the expected list show.
        using var host = new HeadlessHost { FrameTime = 0.025f };
        var node = host.World.CreateNode("n");
        Add<Updates>(node, "a");
        Add<Idle>(node, "b");
        Add<Fixes>(node, "c");
        Add<Lates>(node, "d");
        Add<Hides>(node, "e");
        Add<DerivedUpdates>(node, "f");

        host.Step();
        host.Step();

        Assert.Equal(new[]
        {
            // The first frame has a fixed step: every Start comes there, each before the fixed calls after it.
            "a.Start", "b.Start", "c.Start", "c.FixedUpdate", "d.Start", "e.Start", "f.Start",
            "a.Update", "f.Update", "d.LateUpdate",
            "c.FixedUpdate", "a.Update", "f.Update", "d.LateUpdate",
        }, Log);
    }

    [Fact]
    public void AComponentEnabledDuringAPhaseIsCalledThereOnlyWhenItWokeAfterTheOneThatEnabledIt()
    {
        using var host = new HeadlessHost();
        var node = host.World.CreateNode("n");
        var before = Add<Updates>(node, "before", enabled: false);
        var switcher = Add<Updates>(node, "switch");
        var after = Add<Updates>(node, "after", enabled: false);
        host.Step();
        Log.Clear();
        switcher.Hook = (_, call) =>
        {
            if (call != "Update") return;
            before.Enabled = true;
            after.Enabled = true;
        };

        host.Step();
        // The turn of "before" had already passed, so it waits for the next frame, while "after"
        // was still ahead and gets its Start and Update at once.
        Assert.Equal(new[] { "switch.Update", "after.Start", "after.Update" }, Log);
        switcher.Hook = null;
        Log.Clear();
        host.Step();
        Assert.Equal(new[] { "before.Start", "before.Update", "switch.Update", "after.Update" }, Log);
    }

    [Fact]
    public void AComponentSwitchedOffAndOnKeepsItsPlaceAndOneSwitchedOffOnItsTurnIsSkipped()
    {
        using var host = new HeadlessHost();
        var node = host.World.CreateNode("n");
        var a = Add<Updates>(node, "a");
        Add<Updates>(node, "b");
        var c = Add<Updates>(node, "c");
        host.Step();
        // One frame off and then on again must not move a behind b and c.
        a.Enabled = false;
        host.Step();
        a.Enabled = true;
        a.Hook = (_, call) =>
        {
            if (call == "Update") c.Enabled = false;
        };
        Log.Clear();

        host.Step();

        // c was switched off in a's Update, so it is skipped in that same frame.
        Assert.Equal(new[] { "a.Update", "b.Update" }, Log);
    }

    [Fact]
    public void AComponentWhoseNodeIsDestroyedBeforeItsTurnGetsNoCall()
    {
        using var host = new HeadlessHost();
        var first = host.World.CreateNode("first");
        var second = host.World.CreateNode("second");
        var a = Add<Lates>(first, "a");
        Add<Lates>(second, "b");
        host.Step();
        a.Hook = (_, call) =>
        {
            // The hook runs in both frames; the second time the node is already gone and the call
            // does nothing.
            if (call == "LateUpdate") second.Destroy();
        };
        Log.Clear();

        host.Step();
        host.Step();

        // b is marked before its turn in LateUpdate, so it gets no call even in the frame in which
        // its node is destroyed.
        Assert.Equal(new[] { "a.LateUpdate", "a.LateUpdate" }, Log);
    }

    [Fact]
    public void ARestingComponentGetsItsStartButNoUpdateUntilWokenAndThenItsUpdateInItsPlace()
    {
        using var host = new HeadlessHost();
        var node = host.World.CreateNode("n");
        var early = Add<Rests>(node, "early");
        var waker = Add<Updates>(node, "waker");
        var late = Add<Rests>(node, "late");
        early.Rest = true;
        late.Rest = true;

        host.Step();
        // Resting holds back Update but not Start. late.Start follows waker.Update because each
        // component gets its Start and its call before the next one's turn.
        Assert.Equal(new[] { "early.Start", "waker.Start", "waker.Update", "late.Start" }, Log);

        // Woken from a call before its place, it is called this frame; woken behind it, from the next frame on.
        waker.Hook = (_, call) =>
        {
            if (call != "Update") return;
            early.Rest = false;
            late.Rest = false;
        };
        Log.Clear();
        host.Step();
        Assert.Equal(new[] { "waker.Update", "late.Update" }, Log);

        waker.Hook = null;
        Log.Clear();
        host.Step();
        Assert.Equal(new[] { "early.Update", "waker.Update", "late.Update" }, Log);

        // Resting again, and resting and woken in one frame: it keeps its place and its call.
        late.Rest = true;
        early.Rest = true;
        early.Rest = false;
        Log.Clear();
        host.Step();
        host.Step();
        // late rests through both frames; early, woken before the first began, misses neither.
        Assert.Equal(new[] { "early.Update", "waker.Update", "early.Update", "waker.Update" }, Log);

        // Disabled while resting and enabled after it woke: back in its place.
        late.Enabled = false;
        late.Rest = false;
        // A frame passes with late awake but still disabled, so its return below comes from
        // enabling it alone.
        host.Step();
        late.Enabled = true;
        Log.Clear();
        host.Step();
        Assert.Equal(new[] { "early.Update", "waker.Update", "late.Update" }, Log);
    }
}
