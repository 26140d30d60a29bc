using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Testing;

/// <summary>A headless world with one canvas and an event system, and helpers that place elements in canvas units.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width: width, height: height);
        CanvasNode = World.CreateNode("Canvas");
        Canvas = CanvasNode.AddComponent<Canvas>();
        Events = World.CreateNode("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Node CanvasNode { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    /// <summary>A node pinned at the canvas's bottom left (or its parent's), its lower left corner at (x, y), in canvas units.</summary>
    public Node Box(string name, float x, float y, float width, float height, Node? parent = null)
    {
        var node = World.CreateNode(name, parent ?? CanvasNode);
        node.AddComponent<RectTransform>(rt =>
        {
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(width, height);
        }).AnchoredPosition = new Vector2(x, y);
        return node;
    }

    public Image ImageBox(string name, float x, float y, float width, float height, Node? parent = null) =>
        Box(name, x, y, width, height, parent).AddComponent<Image>();

    /// <summary>A button with its image, counting its clicks into <paramref name="clicks"/> under its name.</summary>
    public Button ButtonBox(string name, float x, float y, float width, float height, List<string> clicks, Node? parent = null)
    {
        var node = Box(name, x, y, width, height, parent);
        node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>The screen pixel of a canvas point.</summary>
    public Vector2 Screen(float x, float y) => Canvas.CanvasToScreenPoint(new Vector2(x, y));

    /// <summary>A whole click at a canvas point: press on one frame, release on the next.</summary>
    public void Click(float x, float y)
    {
        Host.Click(Screen(x, y));
        Host.Step(2);
    }

    public void Dispose() => Host.Dispose();
}
