using System.Numerics;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Engine.Core;

/// <summary>
/// A scene object: a place in the hierarchy, a transform and a list of components. Made through
/// <see cref="World.CreateNode"/> or a <see cref="NodeTemplate"/>; destroyed at the end of the frame.
/// </summary>
public sealed class Node
{
    readonly List<Node> children = new();
    readonly List<Component> components = new();
    Node? parent;
    bool activeSelf = true;
    bool activeInHierarchy = true;

    // The first of these kinds on the node, for the interface's layout and drawing, which ask for them all the time.
    RectTransform? rectTransform;
    Canvas? canvas;
    int groups;
    int graphics;
    int spritesBelow;

    internal Node(World world, string name, Node? parent)
    {
        World = world;
        Name = name;
        // A tree kept for reuse must come back as its build made it, not with what was added since.
        parent?.Tree?.Spoil();
        if (parent != null)
        {
            this.parent = parent;
            parent.children.Add(this);
            activeInHierarchy = parent.activeInHierarchy;
            // Made under a node that is being destroyed, it goes with it rather than outlive its parent.
            if (parent.IsDestroyed) world.Destroy(this);
        }
        else
        {
            world.AddRoot(this);
        }
    }

    public string Name { get; set; }

    public World World { get; }

    public Node? Parent => parent;

    public ListView<Node> Children => new(children);

    public ListView<Component> Components => new(components);

    /// <summary>Local position in the parent's space, in world units.</summary>
    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this node and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True from the moment Destroy is asked for; the node leaves the scene at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once the end of the frame has removed the node.</summary>
    public bool IsGone { get; internal set; }

    /// <summary>Transform from this node's local space to world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = LocalMatrix;
            return parent == null ? local : local * parent.LocalToWorld;
        }
    }

    /// <summary>Transform from this node's local space to its parent's: scale, then rotation, then translation.</summary>
    Matrix4x4 LocalMatrix
    {
        get
        {
            var s = LocalScale;
            var p = LocalPosition;
            // Nearly every node is not turned: the product is then written out, the same numbers without the work.
            if (LocalRotation == Quaternion.Identity)
                return new Matrix4x4(s.X, 0f, 0f, 0f, 0f, s.Y, 0f, 0f, 0f, 0f, s.Z, 0f, p.X, p.Y, p.Z, 1f);
            return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(p);
        }
    }

    /// <summary>World position, in world units.</summary>
    public Vector3 Position
    {
        get => parent == null ? LocalPosition : Vector3.Transform(LocalPosition, parent.LocalToWorld);
        set
        {
            if (parent == null)
            {
                LocalPosition = value;
                return;
            }

            // Under a parent scaled to nothing no local position gives that point: keep the one there is.
            if (!Matrix4x4.Invert(parent.LocalToWorld, out var inverse)) return;
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => parent == null ? LocalRotation : parent.Rotation * LocalRotation;
        set => LocalRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    /// <summary>The node's own z axis in world space (where it looks), of unit length.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The node's own x axis in world space, of unit length.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The node's own y axis in world space, of unit length.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world point in this node's local space; the origin when the node is scaled to nothing.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (!Matrix4x4.Invert(LocalToWorld, out var inverse)) return Vector3.Zero;
        return Vector3.Transform(world, inverse);
    }

    /// <summary>
    /// Adds a component. <paramref name="configure"/> runs before Awake, the way a scene file fills a
    /// component's settings before the component wakes.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        Tree?.Spoil();
        var component = new T();
        component.Node = this;
        component.Added = World.NextAdded();
        components.Add(component);
        Cache(component);
        if (component is SpriteRenderer)
        {
            CountSprites(this, 1);
            World.ShapeChanged();
        }

        configure?.Invoke(component);
        if (activeInHierarchy && !IsDestroyed) World.Wake(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t)
                return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t)
                into.Add(t);
    }

    /// <summary>The first component of type T on this node or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(into);
        foreach (var child in children) child.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>The child with this name; a path such as "Panel/Label" walks down several levels.</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var child in current!.children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }

            if (next == null) return null;
            current = next;
        }

        return current;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Moves the node under another parent (or to the root), keeping its local transform.</summary>
    public void SetParent(Node? newParent)
    {
        if (newParent == parent) return;
        if (spritesBelow > 0) World.ShapeChanged();
        if (Tree != null && Tree.Root != this) Tree.Spoil();
        newParent?.Tree?.Spoil();
        for (var p = newParent; p != null; p = p.parent)
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");

        if (parent != null) parent.children.Remove(this);
        else World.RemoveRoot(this);
        CountSprites(parent, -spritesBelow);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else World.AddRoot(this);
        CountSprites(parent, spritesBelow);
        if (parent is { IsDestroyed: true }) World.Destroy(this);
        RefreshActive();
    }

    /// <summary>Asks for this node and everything under it to be destroyed at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    /// <summary>Makes room for this many children, for an owner that knows how many it will have at most.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    /// <summary>The node's first <see cref="Glimmerfall.Engine.Ui.RectTransform"/>, as GetComponent would find it.</summary>
    internal RectTransform? RectTransform => rectTransform;

    /// <summary>The node's first <see cref="Glimmerfall.Engine.Ui.Canvas"/>, as GetComponent would find it.</summary>
    internal Canvas? Canvas => canvas;

    /// <summary>True when the node has a <see cref="CanvasGroup"/>, enabled or not.</summary>
    internal bool HasGroups => groups > 0;

    /// <summary>True when the node has a <see cref="Graphic"/>, enabled or not: the interface's walks look for them on every node.</summary>
    internal bool HasGraphics => graphics > 0;

    internal void DropComponent(Component component)
    {
        components.Remove(component);
        if (component is CanvasGroup) groups--;
        if (component is Graphic) graphics--;
        if (component is SpriteRenderer) CountSprites(this, -1);
        if (component == rectTransform) rectTransform = GetComponent<RectTransform>();
        if (component == canvas) canvas = GetComponent<Canvas>();
    }

    void Cache(Component component)
    {
        switch (component)
        {
            case RectTransform r:
                rectTransform ??= r;
                break;
            case Canvas c:
                canvas ??= c;
                break;
            case CanvasGroup:
                groups++;
                break;
            case Graphic:
                graphics++;
                break;
        }
    }

    /// <summary>The pool's tree this node belongs to, when a <see cref="NodePool"/> made it.</summary>
    internal NodeTree? Tree;

    /// <summary>Puts a node of a pooled tree back as its build left it, out of the destroyed state.</summary>
    internal void Restore(in NodeTree.BuiltNode built)
    {
        Name = built.Name;
        activeSelf = built.ActiveSelf;
        LocalPosition = built.Position;
        LocalRotation = built.Rotation;
        LocalScale = built.Scale;
        IsDestroyed = false;
        IsGone = false;
    }

    /// <summary>Joins a revived tree's root to its new parent (or the roots), as a new node joins.</summary>
    internal void Attach(Node? newParent)
    {
        parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else World.AddRoot(this);
        CountSprites(parent, spritesBelow);
    }

    /// <summary>Works out the active-in-hierarchy flag from the parent's; parents first.</summary>
    internal void SettleActive() => activeInHierarchy = activeSelf && (parent == null || parent.activeInHierarchy);

    /// <summary>The world transform as the last draw list worked it out, and the list's stamp for that frame.</summary>
    internal Matrix4x4 DrawWorld;
    internal int DrawStamp;

    internal void DetachFromParent()
    {
        if (parent != null) parent.children.Remove(this);
        else World.RemoveRoot(this);
        CountSprites(parent, -spritesBelow);
        parent = null;
    }

    /// <summary>Sprite renderers on this node and every node under it; a draw list walks no branch without any.</summary>
    internal int SpritesBelow => spritesBelow;

    static void CountSprites(Node? from, int change)
    {
        if (change == 0) return;
        for (var n = from; n != null; n = n.parent) n.spritesBelow += change;
    }

    void RefreshActive()
    {
        bool now = activeSelf && (parent == null || parent.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (IsDestroyed) return;
        // A callback may flip this node back (a panel that hides itself when shown); the nested call has then
        // brought everything to the new state, and this one must not carry on with the old.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (now) World.Wake(c);
            else World.Sleep(c);
            if (activeInHierarchy != now) return;
        }

        for (int i = 0; i < children.Count; i++)
        {
            children[i].RefreshActive();
            if (activeInHierarchy != now) return;
        }
    }

    public override string ToString() => Name;
}
