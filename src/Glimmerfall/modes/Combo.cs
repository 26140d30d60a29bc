using System.Globalization;
using System.Numerics;
using Glimmerfall.Platform;

namespace Glimmerfall.Modes;

/// <summary>
/// One floating combo counter ("x2", "x3", ...): it rises along its own up direction and is destroyed when its
/// life runs out. The node lives in world space; when its label sits directly under a canvas of its own (as in
/// <see cref="CreateTemplate"/>), the label is kept on the screen point under the node and turned with it, so
/// a counter over the upper board of a versus game reads the right way up for that player.
/// </summary>
public sealed class Combo : Component
{
    /// <summary>Life left, in seconds.</summary>
    public float time = 0.5f;

    /// <summary>Rising speed, in world units per second.</summary>
    public float speed = 2f;

    public TextLabel? combo;

    /// <summary>Shows the value as "x" followed by it.</summary>
    public int Value
    {
        set
        {
            if (combo == null) return;
            combo.Text = "x" + value.ToString(CultureInfo.InvariantCulture);
            // Made during a frame's updates, the counter gets its first LateUpdate only next frame.
            PlaceLabel();
        }
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        time -= dt;
        var up = Vector3.Transform(Vector3.UnitY, Node.Rotation);
        Node.Position += up * (speed * dt);
        if (time <= 0f) Node.Destroy();
    }

    protected internal override void LateUpdate() => PlaceLabel();

    void PlaceLabel()
    {
        if (combo == null || Node.IsDestroyed) return;
        var labelNode = combo.Node;
        var rect = labelNode.GetComponent<RectTransform>();
        var canvas = labelNode.Parent?.GetComponent<Canvas>();
        var camera = World.MainCamera;
        if (rect == null || canvas == null || camera == null) return;

        var screen = camera.WorldToScreenPoint(Node.Position);
        var point = canvas.ScreenToCanvasPoint(new Vector2(screen.X, screen.Y));
        var size = canvas.Size;
        var lo = size * rect.AnchorMin;
        var hi = size * rect.AnchorMax;
        rect.AnchoredPosition = point - (lo + (hi - lo) * rect.Pivot);
        labelNode.LocalRotation = Node.Rotation;
    }

    /// <summary>
    /// The standard counter: a world node with a <see cref="Combo"/>, a small canvas of its own drawn at
    /// <paramref name="sortOrder"/>, and a centred label <paramref name="fontSize"/> canvas units high that
    /// lets the pointer through to what lies under it.
    /// </summary>
    public static NodeTemplate CreateTemplate(float fontSize = 96f, Color? color = null, int sortOrder = 0) =>
        new("Combo", node =>
        {
            var canvasNode = node.World.CreateNode("Canvas", node);
            canvasNode.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
            var labelNode = node.World.CreateNode("Label", canvasNode);
            labelNode.AddComponent<RectTransform>(rt =>
            {
                rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
                rt.SizeDelta = new Vector2(fontSize * 4f, fontSize * 1.5f);
            });
            var label = labelNode.AddComponent<TextLabel>(t =>
            {
                t.FontSize = fontSize;
                t.Alignment = TextAlignment.MiddleCenter;
                t.Wrap = false;
                t.RaycastTarget = false;
                t.Color = color ?? Color.White;
            });
            node.AddComponent<Combo>(c => c.combo = label);
        });
}
