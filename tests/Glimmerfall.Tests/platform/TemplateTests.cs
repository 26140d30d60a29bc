/*
 * Checks that a node template runs its build callback anew for every instance, so that changes
 * made to one tree do not show up in the next. The test alters the first instance in several ways
 * before it makes the second, then compares the two; a third is made in the world itself and so
 * becomes a root.
 */
using System.Numerics;
using Glimmerfall.Platform;
using Xunit;

namespace Glimmerfall.Tests.Platform;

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
            // The tag is put together when the callback runs, after the count has gone up, so the
            // two instances log as gem1 and gem2.
            Probe.On(node, calls, $"gem{built}");
            host.World.CreateNode("Glow", node).AddComponent<SpriteRenderer>();
        });

        var first = template.Instantiate(parent);
        first.LocalPosition = new Vector3(3, 4, 0);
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
        Assert.Equal(new[] { "gem1.Awake", "gem1.OnEnable", "gem2.Awake", "gem2.OnEnable" }, calls);

        var loose = template.Instantiate(host.World);
        Assert.Null(loose.Parent);
        Assert.Contains(loose, host.World.Roots);
    }
}
