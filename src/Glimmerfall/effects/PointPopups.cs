using System.Globalization;
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Effects;

/// <summary>
/// The points a clear earned, rising from where it happened ("+3", and a combo's bonus, "+30", larger and in
/// gold): labels of a canvas of their own, made once and used again, each held over a world point that rises
/// along its board's up and fades. Over a turned board they read the right way up for its player.
/// </summary>
public sealed class PointPopups : Component
{
    public const int Capacity = 12;

    /// <summary>Seconds a pop-up lives, and world units it rises in that time.</summary>
    public const float Life = 0.95f;

    public const float Rise = 1.3f;

    public const float FontSize = 78f;

    static readonly Color Plain = new(1f, 1f, 1f, 1f);
    static readonly Color Bonus = new(1f, 0.84f, 0.32f, 1f);

    readonly Popup[] popups = new Popup[Capacity];
    Canvas? canvas;
    int tickets;
    // Pop-ups that were showing at the last step, or shown since: none, and a step has nothing to do.
    int showing;

    /// <summary>Builds the pop-ups' canvas, drawn at <paramref name="sortOrder"/>, and their labels, hidden.</summary>
    public void Build(int sortOrder)
    {
        var world = Node.World;
        canvas = Node.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        for (int i = 0; i < Capacity; i++)
        {
            var node = world.CreateNode("Points " + i.ToString(CultureInfo.InvariantCulture), Node);
            var rect = node.AddComponent<RectTransform>(r =>
            {
                r.AnchorMin = r.AnchorMax = Vector2.Zero;
                r.SizeDelta = new Vector2(FontSize * 5f, FontSize * 1.5f);
            });
            var label = node.AddComponent<TextLabel>(t =>
            {
                t.FontSize = FontSize;
                t.Alignment = TextAlignment.MiddleCenter;
                t.Wrap = false;
                t.RaycastTarget = false;
            });
            node.SetActive(false);
            popups[i] = new Popup { Label = label, Rect = rect };
        }
    }

    /// <summary>The labels of the pop-ups showing now, for a look at what they say.</summary>
    public IEnumerable<TextLabel> Showing => popups.Where(p => p.Label != null && p.Label.Node.ActiveSelf).Select(p => p.Label);

    /// <summary>
    /// Shows <paramref name="points"/> at a world point; <paramref name="rotation"/> is its board's turn, by which
    /// it rises and reads. A bonus shows larger and in gold. The oldest pop-up gives way when all are showing.
    /// </summary>
    /// <returns>The pop-up's ticket, for <see cref="Grow"/>; 0 when none was shown.</returns>
    public int Show(Vector3 at, Quaternion rotation, int points, bool bonus)
    {
        if (canvas == null || points <= 0) return 0;
        int slot = 0;
        for (int i = 1; i < Capacity; i++)
            if (popups[i].Age > popups[slot].Age || !popups[i].Label.Node.ActiveSelf)
                slot = i;
        ref var p = ref popups[slot];
        p.At = at;
        p.Up = Vector3.Transform(Vector3.UnitY, rotation);
        p.Age = 0f;
        p.Colour = bonus ? Bonus : Plain;
        p.Scale = bonus ? 1.35f : 1f;
        p.Points = points;
        p.Ticket = ++tickets;
        Write(ref p);
        p.Label.Node.LocalRotation = rotation;
        p.Label.Node.SetActive(true);
        showing++;
        return p.Ticket;
    }

    /// <summary>
    /// Adds points to a pop-up just shown (gems of one clear can break a frame apart), if it is still young;
    /// its place becomes <paramref name="at"/>. False when it has gone or grown old, and a new one is wanted.
    /// </summary>
    public bool Grow(int ticket, Vector3 at, int points)
    {
        int i = Young(ticket);
        if (i < 0) return false;
        ref var p = ref popups[i];
        p.Points += points;
        p.At = at;
        Write(ref p);
        return true;
    }

    /// <summary>Whether the pop-up of a ticket still shows and is young enough to <see cref="Grow"/>.</summary>
    public bool IsYoung(int ticket) => Young(ticket) >= 0;

    /// <summary>The slot of the pop-up of a ticket if it still shows and is young enough to grow; -1 otherwise.</summary>
    int Young(int ticket)
    {
        if (ticket == 0) return -1;
        for (int i = 0; i < Capacity; i++)
            if (popups[i].Ticket == ticket)
                return popups[i].Label.Node.ActiveSelf && popups[i].Age <= GrowSeconds ? i : -1;
        return -1;
    }

    /// <summary>Seconds during which a pop-up still takes the points of the same clear.</summary>
    public const float GrowSeconds = 0.2f;

    static void Write(ref Popup p)
    {
        Span<char> text = stackalloc char[16];
        text[0] = '+';
        p.Points.TryFormat(text[1..], out int written, provider: CultureInfo.InvariantCulture);
        p.Label.SetText(text[..(written + 1)]);
    }

    public void Step(float dt)
    {
        var camera = World.MainCamera;
        if (canvas == null || camera == null || showing == 0) return;
        showing = 0;
        for (int i = 0; i < Capacity; i++)
        {
            ref var p = ref popups[i];
            var node = p.Label.Node;
            if (!node.ActiveSelf) continue;
            p.Age += dt;
            if (p.Age >= Life)
            {
                node.SetActive(false);
                continue;
            }

            showing++;

            float t = p.Age / Life;
            // Out fast, then easing: most of the rise in the first half of its life.
            float rise = Rise * (1f - (1f - t) * (1f - t));
            var screen = camera.WorldToScreenPoint(p.At + p.Up * rise);
            p.Rect.AnchoredPosition = canvas.ScreenToCanvasPoint(new Vector2(screen.X, screen.Y));
            // A little pop as it comes, a fade as it goes.
            float pop = t < 0.12f ? 0.7f + 0.3f * (t / 0.12f) + 0.25f * MathF.Sin(t / 0.12f * MathF.PI) : 1f;
            float s = p.Scale * pop;
            node.LocalScale = new Vector3(s, s, 1f);
            float fade = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
            p.Label.Color = p.Colour with { a = fade };
        }
    }

    /// <summary>Hides every pop-up at once.</summary>
    public void Clear()
    {
        foreach (var p in popups) p.Label?.Node.SetActive(false);
    }

    struct Popup
    {
        public TextLabel Label;
        public RectTransform Rect;
        public Vector3 At;
        public Vector3 Up;
        public float Age;
        public float Scale;
        public Color Colour;
        public int Points;
        public int Ticket;
    }
}
