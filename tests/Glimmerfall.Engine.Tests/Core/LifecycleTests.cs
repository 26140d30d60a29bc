/*
 * Pins down which lifecycle calls a component gets, in what order and on which frame. Probes write
 * their calls as "tag.Call" into one shared list, and the tests step a HeadlessHost by hand and
 * compare that list with the expected sequence. Some calls arrive inside the statement that causes
 * them, such as Awake while a probe is being added, while Start and the update calls need a Step.
 * Hooks let a probe change its node or itself in the middle of a call.
 */
using System.Collections;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so the list starts empty each
    /// time.
    /// </summary>
    readonly List<string> calls = new();

    /// <summary>
    /// Whether a frame has a fixed step depends on the time left over from earlier frames, so tests
    /// about other calls drop those entries.
    /// </summary>
    static IEnumerable<string> WithoutFixed(IEnumerable<string> calls) => calls.Where(c => !c.EndsWith(".FixedUpdate"));

    static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void CallsComeInLifecycleOrder()
    {
        using var host = new HeadlessHost();
        var node = host.World.CreateNode("n");
        // The configure callback runs before Awake, so settings made in it are in place when the
        // component wakes. Awake and OnEnable then follow before Probe.On returns.
        Probe.On(node, calls, "a", _ => calls.Add("configure"));
        Assert.Equal(new[] { "configure", "a.Awake", "a.OnEnable" }, calls);

        // At 1/60 s the first frame has no fixed step due and the second has one.
        host.Step();
        host.Step();
        node.Destroy();
        // The destroyed node gets OnDisable and OnDestroy but no further update, even though
        // another frame runs.
        host.Step();

        Assert.Equal(new[]
        {
            "configure", "a.Awake", "a.OnEnable",
            "a.Start", "a.Update", "a.LateUpdate",
            "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "a.OnDisable", "a.OnDestroy",
        }, calls);
    }

    [Fact]
    public void StartComesBeforeTheFirstFixedUpdate()
    {
        // A frame of 0.1 s holds five steps of 0.02 s, so fixed steps are due on the very first
        // frame and Start has to come ahead of them.
        using var host = new HeadlessHost { FrameTime = 0.1f };
        Probe.On(host.World.CreateNode("n"), calls, "a");
        host.Step();

        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate" }, calls.Take(4));
        Assert.Equal(5, calls.Count(c => c == "a.FixedUpdate"));
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsOnTheNextFrame()
    {
        using var host = new HeadlessHost();
        var node = host.World.CreateNode("n");
        Probe.On(node, calls, "a", a => a.Hook = (p, call) =>
        {
            // The FrameCount test keeps the hook from adding another "b" on later frames.
            if (call == "Update" && p.Time.FrameCount == 1) Probe.On(node, calls, "b");
        });

        host.Step();
        // The new component wakes at once, inside a.Update, but gets no LateUpdate in this frame
        // because it has not started yet. Skip(2) drops a.Awake and a.OnEnable.
        Assert.Equal(new[] { "a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate" }, calls.Skip(2));

        calls.Clear();
        host.Step();
        Assert.Contains("b.Start", calls);
        Assert.True(calls.IndexOf("b.Start") < calls.IndexOf("b.Update"));
        Assert.Contains("b.LateUpdate", calls);
    }

    [Fact]
    public void AwakeOnAnInactiveNodeWaitsUntilTheNodeIsActive()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateNode("parent");
        parent.SetActive(false);
        var child = host.World.CreateNode("child", parent);
        Probe.On(child, calls, "a", _ => calls.Add("configure"));
        host.Step(3);
        // Configure still runs when the component is added, as it belongs to the adding and not to
        // the waking.
        Assert.Equal(new[] { "configure" }, calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Activating the parent wakes the child's component before SetActive returns, while Start
        // waits for the next Step.
        Assert.Equal(new[] { "configure", "a.Awake", "a.OnEnable" }, calls);
        host.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, WithoutFixed(calls.Skip(3)));
    }

    public static TheoryData<string> Sleepers => new() { "disabled", "node inactive", "parent inactive", "grandparent inactive" };

    [Theory]
    [MemberData(nameof(Sleepers))]
    public void ASleepingComponentGetsNoFrameCalls(string how)
    {
        // At 0.05 s every frame has at least two fixed steps due, so a stray FixedUpdate would
        // show up as surely as a stray Update.
        using var host = new HeadlessHost { FrameTime = 0.05f };
        var top = host.World.CreateNode("top");
        var mid = host.World.CreateNode("mid", top);
        var node = host.World.CreateNode("node", mid);
        var probe = Probe.On(node, calls, "a");
        host.Step();
        calls.Clear();

        switch (how)
        {
            case "disabled": probe.Enabled = false; break;
            case "node inactive": node.SetActive(false); break;
            case "parent inactive": mid.SetActive(false); break;
            case "grandparent inactive": top.SetActive(false); break;
        }

        host.Step(5);
        // One OnDisable over five frames: it comes when the component falls asleep and is not
        // repeated.
        Assert.Equal(new[] { "a.OnDisable" }, calls);
        Assert.False(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void DeactivatingAParentDisablesEnabledChildrenAndStopsTheirRoutines()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateNode("parent");
        var child = host.World.CreateNode("child", parent);
        var on = Probe.On(child, calls, "on");
        Probe.On(child, calls, "off", p => p.Enabled = false);
        host.Step();
        var routine = on.StartRoutine(Forever());
        calls.Clear();

        parent.SetActive(false);
        // "off" was never enabled, so it has no OnDisable to receive.
        Assert.Equal(new[] { "on.OnDisable" }, calls);
        Assert.True(routine.IsDone);
        // The child's own flag is untouched by its parent, which is why turning the parent on
        // again brings the child back.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        calls.Clear();
        parent.SetActive(true);
        host.Step();
        // Coming back gives OnEnable but no second Awake or Start. The routine ended with the
        // deactivation and does not pick up again.
        Assert.Equal(new[] { "on.OnEnable", "on.Update", "on.LateUpdate" }, WithoutFixed(calls));
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void DisablingInAwakeGivesNoOnDisableBeforeAnyOnEnable()
    {
        using var host = new HeadlessHost();
        var probe = Probe.On(host.World.CreateNode("n"), calls, "a", a => a.Hook = (p, call) =>
        {
            if (call == "Awake") p.Enabled = false;
        });
        host.Step();
        // OnDisable is paired with an earlier OnEnable, so disabling in Awake yields neither.
        // Start is held back as well, until the component is first enabled.
        Assert.Equal(new[] { "a.Awake" }, calls);

        probe.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, WithoutFixed(calls));
    }

    [Fact]
    public void NodeHiddenByItsOwnOnEnableWakesNothingElse()
    {
        using var host = new HeadlessHost();
        var node = host.World.CreateNode("n");
        node.SetActive(false);
        Probe.On(node, calls, "a", a => a.Hook = (p, call) =>
        {
            // This runs while the node is still waking its components, so the activation has to
            // notice that the node went inactive before it reaches "b".
            if (call == "OnEnable") p.Node.SetActive(false);
        });
        Probe.On(node, calls, "b");

        node.SetActive(true);
        host.Step();

        Assert.False(node.ActiveInHierarchy);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable" }, calls);
    }
}
