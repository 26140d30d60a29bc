namespace Glimmerfall.Engine.Core;

/// <summary>
/// Makes trees from a template and takes them back once they are destroyed, so that an owner that makes and
/// destroys many (a board its gems, a game its pop-ups) stops making garbage once it has made enough. A
/// destroyed tree leaves the scene as any other does: its components get their last calls, its routines end,
/// finds no longer see it and its node reports gone. <see cref="Instantiate"/> then brings the oldest one back
/// as a new tree under the parent it is given: its nodes as the build left them, its components' settings put
/// back by the template's reset and woken again (Awake, OnEnable, then Start before their first update), at
/// the end of the call order, as a new tree's would be. Whoever still holds a destroyed tree's node or
/// components sees them come back to life, so an owner keeps no such reference past the frame of the
/// destruction. A tree whose shape changes after its build (a node added, moved, destroyed or given another
/// component) is not reused. Without a reset on the template, every tree is a new one.
/// </summary>
public sealed class NodePool
{
    readonly Queue<NodeTree> ready = new();
    int made;

    public NodePool(NodeTemplate template) => Template = template;

    public NodeTemplate Template { get; }

    /// <summary>Trees waiting to be reused.</summary>
    public int Available => ready.Count;

    /// <summary>A tree under <paramref name="parent"/>, as <see cref="NodeTemplate.Instantiate(Node)"/> makes one.</summary>
    public Node Instantiate(Node parent)
    {
        var world = parent.World;
        while (ready.Count > 0)
        {
            var tree = ready.Dequeue();
            if (tree.Root.World != world || tree.Spoiled) continue;
            world.Revive(tree, parent, Template);
            return tree.Root;
        }

        var root = Template.Instantiate(parent);
        if (Template.CanReset)
        {
            NodeTree.Seal(root, this);
            made++;
        }

        return root;
    }

    /// <summary>
    /// Makes trees ahead until the pool has made <paramref name="count"/> in all, so that an owner that knows
    /// how many it can have out at once never makes one during play. They are built under a hidden node and
    /// destroyed at once, without ever waking; they can be taken from the end of this frame on.
    /// </summary>
    public void Reserve(World world, int count)
    {
        if (!Template.CanReset || made >= count) return;
        var holder = world.CreateNode($"{Template.Name} reserve");
        holder.SetActive(false);
        while (made < count)
        {
            NodeTree.Seal(Template.Instantiate(holder), this);
            made++;
        }

        holder.Destroy();
        ready.EnsureCapacity(count);
    }

    /// <summary>A destroyed tree of this pool, once its frame has ended.</summary>
    internal void Return(NodeTree tree)
    {
        if (!tree.Spoiled) ready.Enqueue(tree);
    }
}
