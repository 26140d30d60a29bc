/*
 * Checks that NodePool hands out trees built from a NodeTemplate, takes them back after they are
 * destroyed, and revives them so that the scene cannot tell them from new ones. The usual path is
 * Instantiate, Destroy, then a host Step, after which the tree counts in Available and the next
 * Instantiate may return the same object. Reuse depends on the template having a reset and on the
 * tree keeping the shape it was built with. Probes on the trees log their lifecycle calls into a
 * shared list, which shows when a tree wakes and in what order.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Text;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Core;

/// <summary>A pool's destroyed tree leaves the scene as any other and comes back as a new one.</summary>
public class NodePoolTests
{
    readonly List<string> calls = new();

    /// <summary>A gem-like tree: a probe and a renderer on the root, a child with a label; the reset puts the settings back.</summary>
    NodeTemplate Template(bool reset = true) => new("Gem", node =>
    {
        // The probe sits on the root, so "gem" entries tell when a tree wakes, starts and goes.
        Probe.On(node, calls, "gem");
        node.AddComponent<SpriteRenderer>(r => r.SortingOrder = 3);
        node.World.CreateNode("Glow", node).AddComponent<TextLabel>(t => t.Text = "x1");
    }, reset ? node =>
    {
        // The reset restores component settings. Transform and active flags are not its job: the
        // first test changes those too and finds them restored.
        node.GetComponent<SpriteRenderer>()!.SortingOrder = 3;
        node.Find("Glow")!.GetComponent<TextLabel>()!.Text = "x1";
    }
    : null);

    [Fact]
    public void ADestroyedTreeLeavesTheSceneAndComesBackAsNewAtTheEndOfTheCallOrder()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var board = world.CreateNode("Board");
        var pool = new NodePool(Template());
        var first = pool.Instantiate(board);
        host.Step();
        var glow = first.Find("Glow")!;
        // From here the test spoils a bit of everything, the transform, a child's active flag and
        // component settings, so that leftovers of the first life would show in the second.
        first.LocalPosition = new Vector3(4f, 5f, 0f);
        first.LocalScale = new Vector3(2f);
        glow.SetActive(false);
        first.GetComponent<SpriteRenderer>()!.SortingOrder = 9;
        glow.GetComponent<TextLabel>()!.Text = "x7";
        var probe = first.GetComponent<Probe>()!;
        first.Destroy();
        // Destroy marks the tree, and this frame takes it out of the scene and makes it available
        // to the pool.
        host.Step();

        Assert.True(first.IsGone);
        Assert.Empty(board.Children);
        Assert.Null(world.Find<Probe>());
        Assert.Equal(1, pool.Available);

        // A component made after the tree's first life wakes before it on its second.
        Probe.On(world.CreateNode("Later"), calls, "later");
        calls.Clear();
        var again = pool.Instantiate(board);
        host.Step();

        // It is the same node with the same component objects, so a reference kept from the first
        // life now points at a live node again.
        Assert.Same(first, again);
        Assert.Same(probe, again.GetComponent<Probe>());
        Assert.False(again.IsGone || again.IsDestroyed);
        Assert.Equal(new[] { again }, board.Children);
        Assert.Equal((Vector3.Zero, Vector3.One), (again.LocalPosition, again.LocalScale));
        Assert.True(again.Find("Glow")!.ActiveSelf);
        Assert.Equal(3, again.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal("x1", again.Find("Glow")!.GetComponent<TextLabel>()!.Text);
        var live = new List<Probe>();
        world.FindAll(live);
        // Lookup order follows the latest waking, not the creation: "gem" was built first but is
        // listed after "later".
        Assert.Equal(new[] { "later", "gem" }, live.Select(p => p.Tag));
        // The reused probe gets Awake and Start a second time, so code in them must cope with
        // running once per life.
        Assert.Equal(new[]
        {
            "gem.Awake", "gem.OnEnable",
            "later.Start", "gem.Start", "later.Update", "gem.Update", "later.LateUpdate", "gem.LateUpdate",
        }, calls.Where(c => !c.EndsWith(".FixedUpdate")));
        Assert.Equal(0, pool.Available);
    }

    /// <summary>
    /// Each entry changes the set of nodes or components in the tree, which the template's reset
    /// does not rebuild. Changed values, by contrast, do not prevent reuse.
    /// </summary>
    public static TheoryData<string> Spoilers => new() { "child added", "child destroyed", "child moved out", "component added", "component removed" };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void ATreeWhoseShapeChangedAfterItsBuildIsNotReused(string how)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var board = world.CreateNode("Board");
        var pool = new NodePool(Template());
        var first = pool.Instantiate(board);
        var glow = first.Find("Glow")!;
        switch (how)
        {
            case "child added": world.CreateNode("Extra", first); break;
            case "child destroyed": glow.Destroy(); break;
            case "child moved out": glow.SetParent(board); break;
            case "component added": first.AddComponent<Camera>(); break;
            case "component removed": first.GetComponent<SpriteRenderer>()!.RemoveFromNode(); break;
        }

        // This frame lets a destroyed child or removed component really go before the whole tree
        // is destroyed.
        host.Step();
        first.Destroy();
        host.Step();

        Assert.Equal(0, pool.Available);
        Assert.NotSame(first, pool.Instantiate(board));
    }

    [Fact]
    public void WithoutAResetEveryTreeIsNew()
    {
        using var host = new HeadlessHost();
        var board = host.World.CreateNode("Board");
        // With no reset the pool cannot put settings back, so it builds afresh instead of
        // returning a used tree.
        var pool = new NodePool(Template(reset: false));
        var first = pool.Instantiate(board);
        first.Destroy();
        host.Step();

        Assert.NotSame(first, pool.Instantiate(board));
    }

    [Fact]
    public void ReservedTreesNeverWakeAndServeTheNextInstances()
    {
        using var host = new HeadlessHost();
        var board = host.World.CreateNode("Board");
        var pool = new NodePool(Template());
        pool.Reserve(host.World, 3);
        host.Step();

        // The trees exist with their probes attached, but Awake waits until Instantiate puts them
        // into the scene.
        Assert.Empty(calls);
        Assert.Equal(3, pool.Available);
        Assert.Single(host.World.Roots, r => r == board);
        var made = new[] { pool.Instantiate(board), pool.Instantiate(board), pool.Instantiate(board) };
        Assert.Equal(0, pool.Available);
        Assert.Equal(new[] { "gem.Awake", "gem.OnEnable", "gem.Awake", "gem.OnEnable", "gem.Awake", "gem.OnEnable" }, calls);
        // Children are listed in the order of the Instantiate calls.
        Assert.Equal(made, board.Children);
        // Asked again for what it already made, it makes nothing more.
        pool.Reserve(host.World, 3);
        host.Step();
        Assert.Equal(0, pool.Available);
    }

    [Fact]
    public void ATreeMadeUnderADyingParentGoesWithIt()
    {
        using var host = new HeadlessHost();
        var board = host.World.CreateNode("Board");
        var pool = new NodePool(Template());
        // One full life first, so that the pool has a used tree to offer below.
        pool.Instantiate(board).Destroy();
        host.Step();
        calls.Clear();

        board.Destroy();
        // The board is marked but not yet gone, so Instantiate still returns a tree, though one
        // that does not wake.
        var again = pool.Instantiate(board);
        host.Step();

        Assert.True(again.IsGone);
        // As it never woke, it gets no OnDisable or OnDestroy either.
        Assert.Empty(calls);
        // The count is back to one: the stored tree was taken, died with the board and returned.
        Assert.Equal(1, pool.Available);
    }

    [Fact]
    public void TreesRevivedOverAndOverAreFoundOnceEachInTheOrderTheyLastWoke()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var board = world.CreateNode("Board");
        var pool = new NodePool(Template());
        var gems = Enumerable.Range(0, 40).Select(_ => pool.Instantiate(board)).ToList();
        host.Step();
        // Round after round the first half goes and comes back, so the world's list holds many stale entries.
        for (int round = 0; round < 10; round++)
        {
            for (int i = 0; i < 20; i++) gems[i].Destroy();
            // The step has to come before the next Instantiate calls, since destroyed trees reach
            // the pool during a frame.
            host.Step();
            Assert.Equal(20, world.Roots.Single(r => r == board).Children.Count);
            // Any pooled tree may land in any slot. Storing what was returned keeps the list in
            // waking order, which the final comparison relies on.
            for (int i = 0; i < 20; i++) gems[i] = pool.Instantiate(board);
            host.Step();
        }

        var found = new List<Probe>();
        world.FindAll(found);
        Assert.Equal(40, found.Count);
        // Ten rounds revive twenty trees each, 200 wakings in all, yet a component must not turn
        // up once per life.
        Assert.Equal(40, found.Distinct().Count());
        // The ones that never went woke first; the revived ones come after, as woken last.
        Assert.Equal(gems.Skip(20).Concat(gems.Take(20)).Select(g => g.GetComponent<Probe>()), found);
        // A single Find agrees with FindAll and gives the earliest waker, here the first tree that
        // was never destroyed.
        Assert.Same(gems[20].GetComponent<Probe>(), world.Find<Probe>());
    }
}
