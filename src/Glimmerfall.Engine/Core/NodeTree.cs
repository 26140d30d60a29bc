using System.Numerics;

namespace Glimmerfall.Engine.Core;

/// <summary>
/// A tree that a <see cref="NodePool"/> made, as its build left it: every node (root first, parents before
/// children) with its name, active flag and local transform, and every component in the order it woke, with
/// its enabled flag. The nodes stay joined to each other while the tree waits in its pool.
/// </summary>
internal sealed class NodeTree
{
    NodeTree(NodePool pool, Node root, Node[] nodes, Component[] components)
    {
        Pool = pool;
        Root = root;
        Nodes = nodes;
        Components = components;
        Built = new BuiltNode[nodes.Length];
        for (int i = 0; i < nodes.Length; i++)
        {
            var n = nodes[i];
            Built[i] = new BuiltNode(n.Name, n.ActiveSelf, n.LocalPosition, n.LocalRotation, n.LocalScale);
        }

        Enabled = new bool[components.Length];
        for (int i = 0; i < components.Length; i++) Enabled[i] = components[i].Enabled;
    }

    public NodePool Pool { get; }

    public Node Root { get; }

    public Node[] Nodes { get; }

    public BuiltNode[] Built { get; }

    public Component[] Components { get; }

    public bool[] Enabled { get; }

    /// <summary>Set when the tree's shape changed after its build; it is then never reused.</summary>
    public bool Spoiled { get; private set; }

    public void Spoil() => Spoiled = true;

    /// <summary>Notes a freshly built tree as it stands, and marks its nodes as the pool's.</summary>
    public static void Seal(Node root, NodePool pool)
    {
        var nodes = new List<Node>();
        Collect(root, nodes);
        var woke = new List<Component>();
        var asleep = new List<Component>();
        foreach (var n in nodes)
            foreach (var c in n.Components)
                (c.Awoken ? woke : asleep).Add(c);
        // Those that woke in the build wake again in that order; those on hidden nodes wake when shown, in the
        // order they were added, which is the order a build on a shown node wakes them in.
        woke.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        asleep.Sort(static (a, b) => a.Added.CompareTo(b.Added));
        var tree = new NodeTree(pool, root, nodes.ToArray(), [.. woke, .. asleep]);
        foreach (var n in nodes) n.Tree = tree;
    }

    /// <summary>A node as its build left it.</summary>
    public readonly record struct BuiltNode(string Name, bool ActiveSelf, Vector3 Position, Quaternion Rotation, Vector3 Scale);

    static void Collect(Node node, List<Node> into)
    {
        into.Add(node);
        foreach (var child in node.Children) Collect(child, into);
    }
}
