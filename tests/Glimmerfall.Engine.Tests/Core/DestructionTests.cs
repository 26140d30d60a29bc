/*
 * Checks that destruction is asked for at once and carried out at the end of the frame. Destroy
 * marks a node and everything below it, which stops their further phase calls; after the drawing,
 * components that had woken get OnDisable and OnDestroy, and the nodes leave the tree and become
 * IsGone. Probe components write their calls into the calls list as tag and name, and a Hook lets
 * a test act in the middle of a phase.
 */
using System.Collections;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Core;

public class DestructionTests
{
    readonly List<string> calls = new();

    /// <summary>
    /// Never ends by itself, so a routine made from it can be done only because its owner went
    /// away.
    /// </summary>
    IEnumerator Ticks(string tag)
    {
        while (true)
        {
            yield return null;
            calls.Add($"{tag}.tick");
        }
    }

    [Fact]
    public void DestroyDuringUpdateIsDeferredToTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var root = world.CreateNode("root");
        var doomed = world.CreateNode("doomed", root);
        var below = world.CreateNode("below", doomed);
        var target = Probe.On(doomed, calls, "t");
        Probe.On(below, calls, "c");
        var routine = target.StartRoutine(Ticks("t"));
        var seenLate = new List<bool>();
        Probe.On(world.CreateNode("killer"), calls, "k", k => k.Hook = (p, call) =>
        {
            // Frame 2 is the second Step below; the first lets the probes wake and start
            // undisturbed.
            if (p.Time.FrameCount != 2) return;
            if (call == "Update") doomed.Destroy();
            if (call == "LateUpdate") seenLate.AddRange(new[] { doomed.IsDestroyed, below.IsDestroyed, root.Children.Contains(doomed), doomed.IsGone });
        });
        // Puts the drawing into the list, which shows that the last calls come after it.
        world.Drawing += _ => calls.Add("draw");
        host.Step();
        calls.Clear();

        host.Step();

        // Whether the target's Update came before the killer's is the frame's business; nothing of the doomed
        // subtree may run after it, until its last calls at the very end of the frame.
        var afterKill = calls.SkipWhile(c => c != "k.Update").Skip(1).ToList();
        Assert.Equal(new[] { "k.LateUpdate", "draw" }, afterKill.Take(2));
        // Sorted because the order between the two components is left open; the next two checks
        // require only that each gets OnDisable before OnDestroy.
        Assert.Equal(new[] { "c.OnDestroy", "c.OnDisable", "t.OnDestroy", "t.OnDisable" }, afterKill.Skip(2).Order());
        Assert.True(afterKill.IndexOf("t.OnDisable") < afterKill.IndexOf("t.OnDestroy"));
        Assert.True(afterKill.IndexOf("c.OnDisable") < afterKill.IndexOf("c.OnDestroy"));
        // By LateUpdate both nodes are marked, yet the parent still lists doomed and it is not
        // gone.
        Assert.Equal(new[] { true, true, true, false }, seenLate);

        Assert.True(doomed.IsGone);
        Assert.True(below.IsGone);
        Assert.DoesNotContain(doomed, root.Children);
        Assert.True(routine.IsDone);
        var left = new List<Probe>();
        world.FindAll(left);
        Assert.Equal(new[] { "k" }, left.Select(p => p.Tag));

        calls.Clear();
        doomed.Destroy();
        host.Step();
        // Destroying a node that is already gone changes nothing. Whether a fixed step falls in
        // this frame does not matter, so its call is left out.
        Assert.Equal(new[] { "k.Update", "k.LateUpdate", "draw" }, calls.Where(c => c != "k.FixedUpdate"));
    }

    [Fact]
    public void DestroyingTwiceInAFrameGivesOneLastCall()
    {
        using var host = new HeadlessHost();
        var node = host.World.CreateNode("n");
        Probe.On(node, calls, "a");
        host.Step();
        calls.Clear();

        node.Destroy();
        node.Destroy();
        // The world's Destroy is a second way to the same node and must not add another set of
        // last calls.
        host.World.Destroy(node);
        host.Step();

        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, calls);
        Assert.Empty(host.World.Roots);
    }

    [Fact]
    public void NodeAddedUnderADestroyedNodeGoesWithIt()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var doomed = world.CreateNode("doomed");
        var moved = world.CreateNode("moved");
        Probe.On(moved, calls, "m");
        // It stays in the tree until the frame ends, so it can still take children, and these are
        // marked as they arrive.
        doomed.Destroy();

        var late = world.CreateNode("late", doomed);
        Probe.On(late, calls, "l");
        // Its probe woke when it was added, which is why it does get last calls; no frame ran
        // before the destruction, so it has no Start.
        moved.SetParent(doomed);
        Assert.True(late.IsDestroyed);
        Assert.True(moved.IsDestroyed);

        host.Step(2);
        Assert.True(late.IsGone);
        Assert.True(moved.IsGone);
        // The late one never woke, so it gets no last calls either.
        Assert.Equal(new[] { "m.Awake", "m.OnEnable", "m.OnDisable", "m.OnDestroy" }, calls);
    }

    [Fact]
    public void InactiveNodeIsDestroyedWithoutWaking()
    {
        using var host = new HeadlessHost();
        var node = host.World.CreateNode("n");
        // Set before the probe is added, so the probe never wakes and has no last calls to
        // receive.
        node.SetActive(false);
        Probe.On(node, calls, "a");
        node.Destroy();
        host.Step();

        Assert.Empty(calls);
        Assert.True(node.IsGone);
    }

    [Fact]
    public void RemovedComponentLeavesItsNodeAtTheEndOfTheFrameAndTheRestStays()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var node = world.CreateNode("node");
        var child = world.CreateNode("child", node);
        var leaving = Probe.On(node, calls, "x");
        // A second component of the same type shows that removal takes one component, not its type
        // or its node.
        var staying = Probe.On(node, calls, "s");
        Probe.On(child, calls, "c");
        var routine = leaving.StartRoutine(Ticks("x"));
        leaving.Hook = (p, call) =>
        {
            if (call == "Update" && p.Time.FrameCount == 2) p.RemoveFromNode();
        };
        host.Step();
        calls.Clear();

        host.Step();
        // Asked for during its Update, it keeps its place until the frame is over, then gets its last calls.
        Assert.Equal(new[] { "x.OnDisable", "x.OnDestroy" }, calls.Where(c => c.StartsWith("x.O")).ToArray());
        Assert.True(routine.IsDone);
        Assert.Same(staying, node.GetComponent<Probe>());
        Assert.DoesNotContain(leaving, node.Components);
        Assert.Contains(staying, node.Components);
        Assert.False(leaving.IsActiveAndEnabled);
        calls.Clear();

        host.Step(2);
        Assert.DoesNotContain(calls, c => c.StartsWith("x."));
        Assert.Equal(2, calls.Count(c => c == "s.Update"));
        Assert.Equal(2, calls.Count(c => c == "c.Update"));

        // Removing it again, or removing one whose node is going anyway, does nothing more.
        leaving.RemoveFromNode();
        var other = Probe.On(node, calls, "o");
        node.Destroy();
        // The node is already marked, so this must not lead to a second OnDestroy.
        other.RemoveFromNode();
        calls.Clear();
        host.Step();
        Assert.Equal(1, calls.Count(c => c == "o.OnDestroy"));
        Assert.DoesNotContain(calls, c => c.StartsWith("x."));
    }
}
