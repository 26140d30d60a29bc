using System.Numerics;
using System.Runtime.InteropServices;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Engine.Graphics;

/// <summary>One sprite to draw: its picture, its node's world transform, tint and order.</summary>
public readonly record struct SpriteDraw(Sprite Sprite, Matrix4x4 World, Color Tint, int Order, bool FlipX, bool FlipY);

/// <summary>Another world's picture drawn into a rectangle of this screen (pixels, origin bottom left), turned half round or not.</summary>
public readonly record struct PaneDraw(DrawList Picture, int Width, int Height, Rect Rect, bool Turned);

/// <summary>
/// What a frame draws, in drawing order: the world's sprites (sorted by order, then scene order), then the
/// interface. Both hosts build it the same way; the desktop host draws it, the headless host keeps it.
/// </summary>
public sealed class DrawList
{
    static int stamps;

    // Room from the start for boards of gems, their effects and a busy interface, so that play does not grow them.
    readonly List<SpriteDraw> sprites = new(1024);
    readonly List<UiDraw> ui = new(128);
    readonly UiTextStore texts = new();
    readonly List<PaneDraw> panes = new(2);

    // Every sprite renderer of the scene's live nodes, in drawing order (those that do not draw now are passed
    // over), kept while the scene keeps its shape; and the same in scene order, sorted again when an order changes.
    readonly List<SpriteRenderer> order = new(256);
    readonly List<SpriteRenderer> walked = new(256);
    // Of those, the ones that draw instances, whose pictures take room of their own.
    readonly List<SpriteRenderer> instanced = new();
    long[] keys = new long[256];
    World? orderWorld;
    int orderVersion;
    int sortVersion;

    public IReadOnlyList<SpriteDraw> Sprites => sprites;

    public IReadOnlyList<UiDraw> Ui => ui;

    /// <summary>Other worlds' pictures, drawn after the sprites and before the interface (see <see cref="WorldPane"/>).</summary>
    public IReadOnlyList<PaneDraw> Panes => panes;

    public Color Background { get; private set; }

    public Camera? Camera { get; private set; }

    /// <summary>The camera's <see cref="Graphics.Camera.DrawShift"/> as the frame was collected, in world units.</summary>
    public Vector2 Shift { get; private set; }

    /// <summary>
    /// Another world's frame, drawn first in this one's place while a <see cref="WorldView"/> shows it; this
    /// list then holds only the interface of the view's own canvases, to draw on top. Null otherwise.
    /// </summary>
    public DrawList? Underlay { get; private set; }

    /// <summary>The screen size of <see cref="Underlay"/>'s world, in its pixels; the host fits it into its own.</summary>
    public (int Width, int Height) UnderlaySize { get; private set; }

    public void Collect(World world)
    {
        // What only shows (effects) steps now, so that a frame nobody draws costs it nothing.
        world.RaiseCollecting();
        ui.Clear();
        texts.Begin();
        panes.Clear();
        if (world.View is { Guest: { } guest } view)
        {
            sprites.Clear();
            Underlay = view.Picture;
            UnderlaySize = (guest.Screen.Width, guest.Screen.Height);
            Camera = null;
            Shift = Vector2.Zero;
            Background = view.Picture.Background;
            UiDrawing.Collect(world, ui, texts, view.Node, view.Over);
            return;
        }

        Underlay = null;
        Camera = world.MainCamera;
        Shift = Camera?.DrawShift ?? Vector2.Zero;
        Background = Camera?.BackgroundColor ?? Color.Black;
        if (world != orderWorld || world.ShapeVersion != orderVersion) FindSprites(world);
        else if (world.SortVersion != sortVersion) Sort(world);
        // Each frame works out each node's world transform at most once, parents before children; the draws
        // are written straight into the list's own array.
        int stamp = Interlocked.Increment(ref stamps);
        int room = order.Count;
        for (int i = 0; i < instanced.Count; i++)
            if (instanced[i] is { Instances.Count: > 0 } r && r.IsActiveAndEnabled)
                room += r.Instances!.Count;
        CollectionsMarshal.SetCount(sprites, room);
        var into = CollectionsMarshal.AsSpan(sprites);
        int drawn = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var r = order[i];
            if (r.Instances is { } many)
            {
                if (many.Count > 0 && r.IsActiveAndEnabled) drawn = Instances(r, many, into, drawn, stamp);
                continue;
            }

            if (r.Sprite is not { } sprite || !r.IsActiveAndEnabled) continue;
            into[drawn++] = new SpriteDraw(sprite, SpriteWorld(r.Node, stamp), r.Color, r.SortingOrder, r.FlipX, r.FlipY);
        }

        CollectionsMarshal.SetCount(sprites, drawn);

        foreach (var pane in world.Panes)
            if (pane.IsActiveAndEnabled && pane.Guest != null && pane.PictureSize.Width > 0)
                panes.Add(new PaneDraw(pane.Picture, pane.PictureSize.Width, pane.PictureSize.Height, pane.ScreenRect, pane.Turned));

        UiDrawing.Collect(world, ui, texts);
    }

    static int Instances(SpriteRenderer r, SpriteInstances many, Span<SpriteDraw> into, int drawn, int stamp)
    {
        ref readonly var node = ref WorldOf(r.Node, stamp);
        bool placed = node.IsIdentity;
        var tint = r.Color;
        bool white = tint == Color.White;
        for (int k = 0; k < many.Count; k++)
        {
            ref readonly var item = ref many[k];
            var world = placed ? item.Transform : item.Transform * node;
            var colour = white ? item.Tint : item.Tint * tint;
            into[drawn++] = new SpriteDraw(item.Sprite, world, colour, r.SortingOrder, false, false);
        }

        return drawn;
    }

    /// <summary>The sprite renderers in scene order (parents first, siblings in order), then sorted.</summary>
    void FindSprites(World world)
    {
        walked.Clear();
        instanced.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        orderWorld = world;
        orderVersion = world.ShapeVersion;
        Sort(world);
    }

    /// <summary>Drawing order: by sorting order, then in scene order.</summary>
    void Sort(World world)
    {
        int count = walked.Count;
        if (keys.Length < count) keys = new long[Math.Max(count, keys.Length * 2)];
        // One key says both: the order above, the place in the scene below (which also keeps equal orders apart).
        for (int i = 0; i < count; i++) keys[i] = ((long)walked[i].SortingOrder << 32) | (uint)i;
        order.Clear();
        order.AddRange(walked);
        keys.AsSpan(0, count).Sort(CollectionsMarshal.AsSpan(order));
        sortVersion = world.SortVersion;
    }

    // Every renderer of the live nodes, shown or not: one that is shown or enabled later then draws in its place.
    void Walk(Node node)
    {
        if (node.SpritesBelow == 0 || node.IsDestroyed) return;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is SpriteRenderer r && !r.Removed)
            {
                walked.Add(r);
                if (r.Instances != null) instanced.Add(r);
            }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    /// <summary>A sprite's world transform: one that only moves and has no children is not kept on its node.</summary>
    static Matrix4x4 SpriteWorld(Node node, int stamp)
    {
        var parent = node.Parent;
        if (parent == null || node.Children.Count > 0 || !node.LocalRotation.IsIdentity || node.LocalScale != Vector3.One)
            return WorldOf(node, stamp);
        var world = WorldOf(parent, stamp);
        world.Translation = Vector3.Transform(node.LocalPosition, world);
        return world;
    }

    /// <summary>The node's world transform, worked out once per stamp, parents first.</summary>
    static ref readonly Matrix4x4 WorldOf(Node node, int stamp)
    {
        if (node.DrawStamp != stamp) Place(node, stamp);
        return ref node.DrawWorld;
    }

    static void Place(Node node, int stamp)
    {
        var parent = node.Parent;
        if (node.LocalRotation.IsIdentity && node.LocalScale == Vector3.One)
        {
            // Most nodes only move: their transform is the parent's with the origin carried to their position.
            if (parent == null) node.DrawWorld = Matrix4x4.CreateTranslation(node.LocalPosition);
            else
            {
                ref readonly var above = ref WorldOf(parent, stamp);
                node.DrawWorld = above;
                node.DrawWorld.Translation = Vector3.Transform(node.LocalPosition, above);
            }
        }
        else
        {
            var local = Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation) *
                        Matrix4x4.CreateTranslation(node.LocalPosition);
            node.DrawWorld = parent == null ? local : local * WorldOf(parent, stamp);
        }

        node.DrawStamp = stamp;
    }
}
