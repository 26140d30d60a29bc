using System.Numerics;

namespace Glimmerfall.Platform;

/// <summary>One sprite to draw: its picture, its node's world transform, tint and order.</summary>
public readonly record struct SpriteDraw(Sprite Sprite, Matrix4x4 World, Color Tint, int Order, bool FlipX, bool FlipY);

/// <summary>
/// What a frame draws, in drawing order: the world's sprites (sorted by order, then scene order), then the
/// interface. Both hosts build it the same way; the desktop host draws it, the headless host keeps it.
/// </summary>
public sealed class DrawList
{
    readonly List<SpriteDraw> sprites = new();
    readonly List<UiDraw> ui = new();
    readonly List<(SpriteDraw draw, int seq)> sortBuffer = new();

    public IReadOnlyList<SpriteDraw> Sprites => sprites;

    public IReadOnlyList<UiDraw> Ui => ui;

    public Color Background { get; private set; }

    public Camera? Camera { get; private set; }

    /// <summary>
    /// Another world's frame, drawn first in this one's place while a <see cref="WorldView"/> shows it; this
    /// list then holds only the interface of the view's own canvases, to draw on top. Null otherwise.
    /// </summary>
    public DrawList? Underlay { get; private set; }

    /// <summary>The screen size of <see cref="Underlay"/>'s world, in its pixels; the host fits it into its own.</summary>
    public (int Width, int Height) UnderlaySize { get; private set; }

    public void Collect(World world)
    {
        sprites.Clear();
        ui.Clear();
        sortBuffer.Clear();
        if (world.View is { Guest: { } guest } view)
        {
            Underlay = view.Picture;
            UnderlaySize = (guest.Screen.Width, guest.Screen.Height);
            Camera = null;
            Background = view.Picture.Background;
            UiDrawing.Collect(world, ui, view.Node);
            return;
        }

        Underlay = null;
        Camera = world.MainCamera;
        Background = Camera?.BackgroundColor ?? Color.Black;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) CollectSprites(roots[i], Matrix4x4.Identity, false);
        sortBuffer.Sort(static (a, b) => a.draw.Order != b.draw.Order ? a.draw.Order.CompareTo(b.draw.Order) : a.seq.CompareTo(b.seq));
        foreach (var (draw, _) in sortBuffer) sprites.Add(draw);
        UiDrawing.Collect(world, ui);
    }

    void CollectSprites(Node node, Matrix4x4 parentWorld, bool hasParent)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        var local = Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation) *
                    Matrix4x4.CreateTranslation(node.LocalPosition);
        var world = hasParent ? local * parentWorld : local;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is SpriteRenderer r && r.IsActiveAndEnabled && r.Sprite != null)
                sortBuffer.Add((new SpriteDraw(r.Sprite, world, r.Color, r.SortingOrder, r.FlipX, r.FlipY), sortBuffer.Count));
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++) CollectSprites(children[i], world, true);
    }
}
