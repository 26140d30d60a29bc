/*
 * Start makes the label and LateUpdate ages it, and both call Place, which projects, scales and
 * fades it. Without a Hud canvas no label is made and Place returns at once. The label hangs under
 * the canvas, not under this node, so OnDestroy has to remove it.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.ToolkitDemo;

/// <summary>
/// A word over the 3D scene: a label on the interface canvas that stands over its node's position as the camera
/// sees it, rises, grows a little and fades, and goes with its node.
/// </summary>
public sealed class FloatingText : Component
{
    public string text = "BOOM!";
    public Color color = new(1f, 0.85f, 0.3f, 1f);
    public float fontSize = 96f;
    public float seconds = 1.2f;
    Node? label;
    TextLabel? words;
    float age;

    protected override void Start()
    {
        var canvas = World.Find<Hud>()?.canvas;
        if (canvas == null) return;
        label = World.CreateNode("Floating Text", canvas.Node);
        label.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.SizeDelta = new Vector2(700f, 200f);
        });
        words = label.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Alignment = TextAlignment.MiddleCenter;
            t.Color = color;
            t.Wrap = false;
            t.RaycastTarget = false;
        });
        Place();
    }

    protected override void LateUpdate()
    {
        age += Time.DeltaTime;
        Place();
    }

    protected override void OnDestroy() => label?.Destroy();

    void Place()
    {
        if (label == null || words == null) return;
        var camera = PerspectiveCamera.Main(World);
        var canvas = World.Find<Hud>()?.canvas;
        if (camera == null || canvas == null) return;
        // Starts 1.5 units above the node and climbs 1.2 a second, to 2.94 after 1.2 s.
        var screen = camera.WorldToScreenPoint(Node.Position + new Vector3(0f, 1.5f + age * 1.2f, 0f));
        // A point behind the camera can still project onto the screen, so depth is tested too.
        label.SetActive(screen.Z > 0.1f && age < seconds);
        var at = canvas.ScreenToCanvasPoint(new Vector2(screen.X, screen.Y));
        label.LocalPosition = new Vector3(at, 0f);
        float grow = 1f + 0.3f * MathF.Min(1f, age / 0.2f);
        label.LocalScale = new Vector3(grow, grow, 1f);
        // The factor 1.6 holds full opacity until 62.5% of the time is left, 0.45 s into 1.2 s.
        words.Color = color.WithAlpha(Math.Clamp(1.6f * (1f - age / seconds), 0f, 1f));
    }
}
