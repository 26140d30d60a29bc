using System.Numerics;

namespace Glimmerfall.Engine.Core;

/// <summary>
/// A factory that builds a fresh node tree, the way a prefab would be instantiated. Templates never copy a live
/// object: each call runs the build anew. The template has a place of its own (<see cref="Position"/>,
/// <see cref="Rotation"/>) that each new root takes before the build runs. A template with a reset can have its
/// trees reused by a <see cref="NodePool"/>.
/// </summary>
public sealed class NodeTemplate
{
    readonly Action<Node> build;
    readonly Action<Node>? reset;

    /// <param name="name">The root's name.</param>
    /// <param name="build">Fills a new root: its children and components, each configured before it wakes.</param>
    /// <param name="reset">
    /// Puts the settings of the components of a tree this template built back as the build made them, so that a
    /// <see cref="NodePool"/> can bring a destroyed tree back as a new one. The pool itself puts the nodes back
    /// (names, active flags, local transforms, the components' enabled flags) and wakes the components again.
    /// </param>
    public NodeTemplate(string name, Action<Node> build, Action<Node>? reset = null)
    {
        Name = name;
        this.build = build;
        this.reset = reset;
    }

    public string Name { get; }

    /// <summary>True when the template can put a tree it built back as built, so its trees can be reused.</summary>
    public bool CanReset => reset != null;

    internal void Reset(Node root) => reset?.Invoke(root);

    /// <summary>The template's own position, in world units: the new root's local position under its parent.</summary>
    public Vector3 Position { get; init; }

    /// <summary>The template's own rotation: the new root's local rotation under its parent.</summary>
    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Node Instantiate(Node parent) => Instantiate(parent.World, parent);

    /// <summary>A new tree whose root sits at the template's own position and rotation, under the parent.</summary>
    public Node Instantiate(World world, Node? parent = null)
    {
        var node = world.CreateNode(Name, parent);
        node.LocalPosition = Position;
        node.LocalRotation = Rotation;
        build(node);
        return node;
    }

    /// <summary>A new tree whose root is placed at a world position and rotation, under the parent if one is given.</summary>
    public Node Instantiate(World world, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var node = world.CreateNode(Name, parent);
        node.Position = position;
        node.Rotation = rotation;
        build(node);
        return node;
    }
}
