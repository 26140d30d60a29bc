using System.Globalization;
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Modes;

/// <summary>
/// One floating combo counter ("x2", "x3", ...): it rises along its own up direction and is destroyed when its
/// life runs out. The node lives in world space; when its label sits directly under a canvas of its own (as in
/// <see cref="CreateTemplate"/>), the label is kept on the screen point under the node and turned with it, so
/// a counter over the upper board of a versus game reads the right way up for that player.
/// </summary>
public sealed class Combo : Component
{
    const float DefaultTime = 0.5f;
    const float DefaultSpeed = 2f;

    /// <summary>Life left, in seconds.</summary>
    public float time = DefaultTime;

    /// <summary>Rising speed, in world units per second.</summary>
    public float speed = DefaultSpeed;

    public TextLabel? combo;

    /// <summary>How much larger each level past the first combo (x2) shows the counter, up to <see cref="MostGrowth"/>.</summary>
    public const float GrowthPerLevel = 0.16f;

    public const float MostGrowth = 1.9f;

    // The counter's own colour, warming towards this as the combo grows.
    static readonly Color Hot = new(1f, 0.55f, 0.28f, 1f);
    Color? own;

    /// <summary>
    /// A best combo as the records beside a score show it: "Combo x3", or "No combo yet" while there has been none
    /// (a combo starts at level 2; a game without one keeps 0).
    /// </summary>
    public static string RecordText(int level) =>
        level >= 2 ? "Combo x" + level.ToString(CultureInfo.InvariantCulture) : "No combo yet";

    /// <summary>Shows the value as "x" followed by it.</summary>
    public int Value
    {
        set
        {
            if (combo == null) return;
            // Written into characters of its own, as a new counter comes with every combo.
            Span<char> shown = stackalloc char[12];
            shown[0] = 'x';
            value.TryFormat(shown[1..], out int written, provider: CultureInfo.InvariantCulture);
            combo.SetText(shown[..(written + 1)]);
            // A bigger combo, a bigger and warmer counter.
            float grow = MathF.Min(MostGrowth, 1f + GrowthPerLevel * Math.Max(0, value - 2));
            combo.Node.LocalScale = new Vector3(grow, grow, 1f);
            own ??= combo.Color;
            combo.Color = Color.Lerp(own.Value, Hot, Math.Clamp((value - 2) / 4f, 0f, 1f));
            // Made during a frame's updates, the counter gets its first LateUpdate only next frame.
            PlaceLabel();
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        time -= dt;
        var up = Vector3.Transform(Vector3.UnitY, Node.Rotation);
        Node.Position += up * (speed * dt);
        if (time <= 0f) Node.Destroy();
    }

    protected override void LateUpdate() => PlaceLabel();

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
    /// lets the pointer through to what lies under it. A counter that ran out can be used again.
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
        }, node =>
        {
            var counter = node.GetComponent<Combo>()!;
            counter.time = DefaultTime;
            counter.speed = DefaultSpeed;
            counter.combo!.Text = "";
        });
}
