using Glimmerfall.Engine.Core;

namespace Glimmerfall.Toolkit;

/// <summary>
/// Hands out copies of one template: new ones until <see cref="maxVisibleOnScene"/> exist, then the oldest again,
/// put back at the template's place. A copy is reused, whatever its state, once that many newer requests have
/// been made after it; copies never come back by themselves.
/// </summary>
public sealed class GamePool
{
    /// <summary>Every copy handed out so far that is still in circulation, oldest first.</summary>
    public readonly Queue<Node> pool = new();

    /// <summary>How many copies exist at most.</summary>
    public readonly int maxVisibleOnScene;

    public readonly NodeTemplate template;

    readonly World world;

    /// <summary>An empty pool whose copies are made in the running host's world (<see cref="World.Current"/>).</summary>
    /// <exception cref="InvalidOperationException">No host is running.</exception>
    public GamePool(int maxVisibleOnScene, NodeTemplate template)
        : this(maxVisibleOnScene, template, World.Current ?? throw new InvalidOperationException("A pool needs a running world for its copies."))
    {
    }

    /// <summary>An empty pool whose copies are made in <paramref name="world"/>.</summary>
    public GamePool(int maxVisibleOnScene, NodeTemplate template, World world)
    {
        this.maxVisibleOnScene = maxVisibleOnScene;
        this.template = template;
        this.world = world;
    }

    /// <summary>The number of copies in circulation.</summary>
    public int PoolSize => pool.Count;

    /// <summary>
    /// A copy of the template, switched off; the caller places it and switches it on. Null from a pool allowed
    /// no copies at all.
    /// </summary>
    public Node? GetObject()
    {
        if (maxVisibleOnScene <= 0) return null;
        Node copy;
        if (pool.Count < maxVisibleOnScene)
        {
            copy = template.Instantiate(world);
        }
        else
        {
            copy = pool.Dequeue();
            // A copy that its user destroyed cannot come back: a fresh one takes its turn.
            if (copy.IsDestroyed)
            {
                copy = template.Instantiate(world);
            }
            else
            {
                copy.SetParent(null);
                copy.LocalPosition = template.Position;
                copy.LocalRotation = template.Rotation;
            }
        }

        copy.SetActive(false);
        pool.Enqueue(copy);
        return copy;
    }
}
