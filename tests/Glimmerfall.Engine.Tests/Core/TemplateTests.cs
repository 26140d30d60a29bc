/*
 * Checks that a NodeTemplate builds a separate node tree on each Instantiate and puts its root in
 * the right place. Each test opens a HeadlessHost, gives a template a build callback and
 * instantiates it several times, with and without a parent. The callbacks write to captured locals
 * (a counter, a call log, the last position seen), and the asserts read these to tell what the
 * build ran and what the root looked like at that moment.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Core;

public class TemplateTests
{
    [Fact]
    public void EachInstanceIsAFreshTree()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var parent = host.World.CreateNode("board");
        int built = 0;
        var template = new NodeTemplate("Gem", node =>
        {
            built++;
            node.LocalScale = new Vector3(2f);
            // The counter goes into the tag, so the shared log and the asserts can tell the first
            // copy (gem1) from the second (gem2).
            Probe.On(node, calls, $"gem{built}");
            host.World.CreateNode("Glow", node).AddComponent<SpriteRenderer>();
        });

        var first = template.Instantiate(parent);
        first.LocalPosition = new Vector3(3, 4, 0);
        // The first copy is moved, retagged and partly hidden before the second is built; anything
        // the two shared would show up in the second.
        first.GetComponent<Probe>()!.Tag = "changed";
        first.Find("Glow")!.SetActive(false);
        var second = template.Instantiate(parent);

        Assert.Equal(2, built);
        Assert.Equal("Gem", second.Name);
        Assert.Same(parent, second.Parent);
        Assert.Equal(new[] { first, second }, parent.Children);
        Assert.Equal(Vector3.Zero, second.LocalPosition);
        Assert.Equal(new Vector3(2f), second.LocalScale);
        Assert.Equal("gem2", second.GetComponent<Probe>()!.Tag);
        Assert.NotSame(first.GetComponent<Probe>(), second.GetComponent<Probe>());
        Assert.True(second.Find("Glow")!.ActiveSelf);
        Assert.NotSame(first.Find("Glow"), second.Find("Glow"));
        // Compared before the loose copy is made, as that build would log lines of its own. The
        // first copy's lines still say gem1 because they were written before its tag was changed.
        Assert.Equal(new[] { "gem1.Awake", "gem1.OnEnable", "gem2.Awake", "gem2.OnEnable" }, calls);

        var loose = template.Instantiate(host.World);
        Assert.Null(loose.Parent);
        Assert.Contains(loose, host.World.Roots);
    }

    [Fact]
    public void TemplatesPlaceTheirRootAtTheirOwnPlaceOrWhereTheyAreAsked()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var own = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        Vector3 seenInBuild = default;
        // Reads the world position while the build runs, which shows that the root is placed
        // before the callback. Each Instantiate overwrites the value.
        var template = new NodeTemplate("Crate", n => seenInBuild = n.Position)
        {
            Position = new Vector3(1f, 2f, 3f),
            Rotation = own,
        };
        var parent = world.CreateNode("Parent");
        parent.LocalPosition = new Vector3(10f, 0f, 0f);
        // With the parent both moved and turned, a local place and a world place give different
        // numbers and can't be mistaken for each other.
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        var loose = template.Instantiate(world);
        Assert.Equal(new Vector3(1f, 2f, 3f), loose.Position);
        Assert.Equal(own, loose.Rotation);
        Assert.Equal(new Vector3(1f, 2f, 3f), seenInBuild);

        // Under a parent the template's place is local to it.
        var child = template.Instantiate(parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), child.LocalPosition);
        Assert.Equal(own, child.LocalRotation);

        // Asked for a world place, the root takes it whatever the parent's transform.
        var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var placed = template.Instantiate(world, new Vector3(-4f, 5f, 6f), wanted, parent);
        Assert.Same(parent, placed.Parent);
        Assert.True(Vector3.Distance(new Vector3(-4f, 5f, 6f), placed.Position) < 1e-4f);
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // counts.
        Assert.True(MathF.Abs(Quaternion.Dot(wanted, placed.Rotation)) > 0.9999f);
        Assert.True(Vector3.Distance(new Vector3(-4f, 5f, 6f), seenInBuild) < 1e-4f);
    }
}
