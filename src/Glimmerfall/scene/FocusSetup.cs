using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The menus' keyboard focus: a canvas over everything that holds the focus ring, four bright bars around the
/// focused control, and the focus itself, which rests while a game takes the keys.
/// </summary>
public static class FocusSetup
{
    /// <summary>Over every other canvas, the replay's controls included.</summary>
    public const int CanvasOrder = GameScene.MenuCanvasOrder + 20;

    public static readonly Color RingColor = new(1f, 0.84f, 0.32f, 1f);

    public static MenuFocus Build(World world, UiFactory ui, GameManager manager)
    {
        var root = world.CreateNode("Focus");
        var canvas = root.AddComponent<Canvas>(c => c.SortOrder = CanvasOrder);
        var ringNode = ui.Rect(root, "Focus Ring", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        float w = MenuFocus.RingWidth;
        Bar(ui, ringNode, "Top", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, w), new Vector2(0.5f, 1f));
        Bar(ui, ringNode, "Bottom", Vector2.Zero, new Vector2(1f, 0f), new Vector2(0f, w), new Vector2(0.5f, 0f));
        Bar(ui, ringNode, "Left", Vector2.Zero, new Vector2(0f, 1f), new Vector2(w, 0f), new Vector2(0f, 0.5f));
        Bar(ui, ringNode, "Right", new Vector2(1f, 0f), Vector2.One, new Vector2(w, 0f), new Vector2(1f, 0.5f));
        ringNode.SetActive(false);
        var ring = ringNode.GetComponent<RectTransform>();
        return root.AddComponent<MenuFocus>(f =>
        {
            f.ring = ring;
            f.ringCanvas = canvas;
            // A game being played takes the arrows and Enter for its cursor.
            f.suspended = () => manager.GameScript is { Enabled: true } && !manager.cleanScreen;
        });
    }

    static void Bar(UiFactory ui, Node ring, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 pivot) =>
        ui.Rect(ring, name, anchorMin, anchorMax, Vector2.Zero, size, pivot).AddComponent<Image>(i =>
        {
            i.Sprite = ui.WhiteSprite;
            i.Color = RingColor;
            i.RaycastTarget = false;
        });
}
