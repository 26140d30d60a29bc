using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>Small builders for the interface's nodes, so the screens read like a layout.</summary>
public sealed class UiFactory
{
    public static readonly Color Ink = new(0.97f, 0.96f, 1f, 1f);
    public static readonly Color Dim = new(0.78f, 0.76f, 0.9f, 1f);
    public static readonly Color Shade = new(0.04f, 0.03f, 0.1f, 0.72f);

    public UiFactory(World world, Sprite buttonSprite, Sprite whiteSprite)
    {
        World = world;
        ButtonSprite = buttonSprite;
        WhiteSprite = whiteSprite;
    }

    /// <summary>The world the nodes are made in.</summary>
    public World World { get; }

    public Sprite ButtonSprite { get; }

    public Sprite WhiteSprite { get; }

    /// <summary>A node with a rectangle anchored by its anchors; position and size in canvas units.</summary>
    public Node Rect(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        Vector2? pivot = null) => RectTransform.Create(parent, name, anchorMin, anchorMax, position, size, pivot);

    /// <summary>A rectangle that fills its parent.</summary>
    public Node Fill(Node parent, string name) => Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>A plain tinted panel; it takes the pointer, so what lies under it cannot be clicked through it.</summary>
    public Image Panel(Node node, Color color, bool blocks = true) =>
        node.AddComponent<Image>(i =>
        {
            i.Sprite = null;
            i.Color = color;
            i.RaycastTarget = blocks;
        });

    public TextLabel Label(Node parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position,
        Vector2 size, TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null)
    {
        var node = Rect(parent, name, anchor, anchor, position, size);
        return node.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Alignment = alignment;
            t.Color = color ?? Ink;
            t.RaycastTarget = false;
        });
    }

    /// <summary>A tinted button with a centred caption; the click runs <paramref name="onClick"/>.</summary>
    public Button Button(Node parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color tint, Action onClick, float fontSize = 64f)
    {
        var node = Rect(parent, name, anchor, anchor, position, size);
        node.AddComponent<Image>(i =>
        {
            i.Sprite = ButtonSprite;
            i.Color = tint;
        });
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        node.AddComponent<ButtonEvent>();
        var label = Rect(node, "Caption", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        label.AddComponent<TextLabel>(t =>
        {
            t.Text = caption;
            t.FontSize = fontSize;
            t.Alignment = TextAlignment.MiddleCenter;
            t.Color = new Color(0.12f, 0.08f, 0.22f, 1f);
            t.Wrap = false;
            t.RaycastTarget = false;
        });
        return button;
    }
}
