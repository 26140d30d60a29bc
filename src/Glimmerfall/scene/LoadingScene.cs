using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The scene the program opens on: the title, a progress bar and a line of status over the game's background
/// colour, while the main scene loads in the background. It needs no file of its own (its bar and panels are
/// plain shapes), so it can say which file is missing when one is.
/// </summary>
public sealed class LoadingScene
{
    public static readonly Color Backdrop = new(0.06f, 0.05f, 0.14f, 1f);
    public static readonly Color Track = new(0.2f, 0.17f, 0.34f, 1f);
    public static readonly Color Fill = new(1f, 0.82f, 0.45f, 1f);

    /// <summary>The bar's place and size on the 1080 x 1920 canvas.</summary>
    public static readonly Vector2 BarPosition = new(0f, -40f);
    public static readonly Vector2 BarSize = new(760f, 44f);

    LoadingScene() { }

    public LoadScene Loader { get; private set; } = null!;

    public Slider Bar { get; private set; } = null!;

    public TextLabel Status { get; private set; } = null!;

    /// <param name="services">What the program lends the game scene it loads; null: nothing beyond the engine's.</param>
    public static LoadingScene Build(World world, GameServices? services = null)
    {
        var s = new LoadingScene();
        world.Scenes.Register(GameScene.RecipeWith(services));
        var root = world.CreateNode("Loading Screen");
        root.AddComponent<Canvas>(c => c.SortOrder = GameScene.MenuCanvasOrder);
        root.AddComponent<Image>(i =>
        {
            i.Color = Backdrop;
            i.RaycastTarget = false;
        });
        var centre = new Vector2(0.5f, 0.5f);
        Rect(world, root, "Title", centre, new Vector2(0f, 260f), new Vector2(1040f, 220f)).AddComponent<TextLabel>(t =>
        {
            t.Text = "Glimmerfall";
            t.FontSize = 150f;
            t.Alignment = TextAlignment.MiddleCenter;
            t.Color = new Color(1f, 0.92f, 0.98f, 1f);
            t.Wrap = false;
            t.RaycastTarget = false;
        });

        var bar = Rect(world, root, "Bar", centre, BarPosition, BarSize);
        bar.AddComponent<Image>(i =>
        {
            i.Color = Track;
            i.RaycastTarget = false;
        });
        var fillArea = Stretch(world, bar, "Fill Area", new Vector2(6f, 6f));
        var fill = Stretch(world, fillArea, "Fill", Vector2.Zero);
        fill.AddComponent<Image>(i =>
        {
            i.Color = Fill;
            i.RaycastTarget = false;
        });
        var fillRect = fill.GetComponent<RectTransform>();
        s.Bar = bar.AddComponent<Slider>(sl =>
        {
            // A bar to watch, not a control to drag.
            sl.Interactable = false;
            sl.DisabledColor = Color.White;
            sl.FillRect = fillRect;
        });

        s.Status = Rect(world, root, "Status", centre, new Vector2(0f, -260f), new Vector2(980f, 300f)).AddComponent<TextLabel>(t =>
        {
            t.Text = "Loading…";
            t.FontSize = 48f;
            t.Alignment = TextAlignment.UpperCenter;
            t.Color = new Color(0.78f, 0.76f, 0.9f, 1f);
            t.RaycastTarget = false;
        });
        var slider = s.Bar;
        var status = s.Status;
        s.Loader = root.AddComponent<LoadScene>(l =>
        {
            l.slider = slider;
            l.message = status;
            l.sceneName = GameScene.Name;
            l.failureFormat = "Glimmerfall cannot start.\n{0}";
        });
        return s;
    }

    static Node Rect(World world, Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        RectTransform.Create(parent, name, anchor, anchor, position, size);

    /// <summary>A rectangle filling its parent less an inset on each side.</summary>
    static Node Stretch(World world, Node parent, string name, Vector2 inset)
    {
        var node = world.CreateNode(name, parent);
        node.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = -2f * inset;
        });
        return node;
    }
}
