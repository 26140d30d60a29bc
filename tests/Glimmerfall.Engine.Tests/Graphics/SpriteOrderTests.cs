using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Xunit;

namespace Glimmerfall.Engine.Tests.Graphics;

/// <summary>
/// The draw list's sprites, kept from frame to frame, are always those a fresh walk of the scene finds, in its
/// order: by sorting order, then parents first and siblings in order, whatever was shown, hidden, enabled,
/// disabled, removed, destroyed, moved, re-sorted, added or brought back by a pool in between.
/// </summary>
public class SpriteOrderTests
{
    static readonly Sprite Picture = Sprite.Whole(new Texture("t", "t.png", 4, 4), new Vector2(0.5f, 0.5f), 4f);

    /// <summary>The order as a walk of the whole scene finds it now.</summary>
    static List<SpriteRenderer> Expected(World world)
    {
        var found = new List<SpriteRenderer>();
        void Walk(Node node)
        {
            if (!node.ActiveInHierarchy || node.IsDestroyed) return;
            foreach (var c in node.Components)
                if (c is SpriteRenderer { IsActiveAndEnabled: true } r)
                    found.Add(r);
            foreach (var child in node.Children) Walk(child);
        }

        foreach (var root in world.Roots) Walk(root);
        // A stable sort: equal orders keep the scene order.
        return found.OrderBy(r => r.SortingOrder).ToList();
    }

    static List<SpriteRenderer> Drawn(HeadlessHost host)
    {
        var byTint = new Dictionary<Color, SpriteRenderer>();
        foreach (var r in Renderers(host.World)) byTint[r.Color] = r;
        return host.DrawList.Sprites.Select(s => byTint[s.Tint]).ToList();
    }

    static List<SpriteRenderer> Renderers(World world)
    {
        var all = new List<SpriteRenderer>();
        world.FindAll(all);
        return all;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_kept_order_is_the_order_a_fresh_walk_finds(int seed)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var random = new Random(seed);
        int tints = 0;
        // Each renderer has a tint of its own, to tell the drawn sprites apart.
        Color NextTint() => new(++tints / 4096f, 0f, 0f, 1f);
        void AddRenderer(Node node) =>
            node.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = Picture;
                r.Color = NextTint();
                r.SortingOrder = random.Next(-2, 3);
            });
        var pool = new NodePool(new NodeTemplate("Pooled", AddRenderer, node =>
        {
            node.GetComponent<SpriteRenderer>()!.Color = NextTint();
        }));

        // Compared as the frame is drawn, before its end takes away what was removed or destroyed.
        List<SpriteRenderer>? expected = null, drawn = null;
        world.Drawing += _ =>
        {
            expected = Expected(world);
            drawn = Drawn(host);
        };

        var nodes = new List<Node>();
        for (int i = 0; i < 4; i++) nodes.Add(world.CreateNode("Root " + i));
        Node Any() => nodes[random.Next(nodes.Count)];
        for (int i = 0; i < 30; i++)
        {
            var node = world.CreateNode("Node " + i, Any());
            nodes.Add(node);
            if (random.Next(3) > 0) AddRenderer(node);
        }

        for (int frame = 0; frame < 400; frame++)
        {
            nodes.RemoveAll(n => n.IsDestroyed);
            while (nodes.Count < 4) nodes.Add(world.CreateNode("Root"));
            var renderers = Renderers(world);
            for (int change = random.Next(4); change > 0; change--)
            {
                var node = Any();
                var renderer = renderers.Count > 0 ? renderers[random.Next(renderers.Count)] : null;
                switch (random.Next(10))
                {
                    case 0: node.SetActive(!node.ActiveSelf); break;
                    case 1 when renderer != null: renderer.Enabled = !renderer.Enabled; break;
                    case 2 when renderer != null: renderer.SortingOrder = random.Next(-2, 3); break;
                    case 3 when nodes.Count > 8: node.Destroy(); break;
                    case 4:
                        var parent = random.Next(5) == 0 ? null : Any();
                        bool ownDescendant = false;
                        for (var p = parent; p != null; p = p.Parent) ownDescendant |= p == node;
                        if (!ownDescendant && parent is not { IsDestroyed: true }) node.SetParent(parent);
                        break;
                    case 5: AddRenderer(node); break;
                    case 6: nodes.Add(world.CreateNode("New", Any())); break;
                    case 7: nodes.Add(pool.Instantiate(Any())); break;
                    case 8 when renderer != null: renderer.RemoveFromNode(); break;
                }
            }

            host.Step();
            Assert.Equal(expected, drawn);
        }
    }
}
