namespace Glimmerfall.Platform;

/// <summary>
/// A factory that builds a fresh node tree, the way a prefab would be instantiated. Templates never copy a live
/// object: each call runs the build anew.
/// </summary>
public sealed class NodeTemplate
{
    readonly Action<Node> build;

    public NodeTemplate(string name, Action<Node> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public Node Instantiate(Node parent) => Instantiate(parent.World, parent);

    public Node Instantiate(World world, Node? parent = null)
    {
        var node = world.CreateNode(Name, parent);
        build(node);
        return node;
    }
}
