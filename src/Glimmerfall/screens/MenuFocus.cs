using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>
/// Keyboard and gamepad focus for the menus: the arrows (or a pad's direction pad) move the focus to the nearest
/// control that way, Enter (or the pad's A) presses it as a click would, sound and all, and Left and Right move a
/// focused slider. Only controls the pointer could reach now are taken: those on the screen in front, not the ones
/// under an overlay. The focus shows, as a bright ring, from the first arrow until the pointer is used; the back
/// key stays the game manager's. While a game takes the keys (<see cref="suspended"/>), the focus rests.
/// </summary>
public sealed class MenuFocus : Component
{
    /// <summary>Canvas units between a control's edge and its ring, and the ring's thickness.</summary>
    public const float RingMargin = 10f;

    public const float RingWidth = 8f;

    /// <summary>Pixels the pointer must move to take the focus's ring away.</summary>
    const float PointerMoved = 3f;

    /// <summary>True while something else takes the arrows and Enter (a game being played).</summary>
    public Func<bool>? suspended;

    /// <summary>True while a screen takes Left and Right for itself (the leaderboards turn their pages).</summary>
    public Func<bool>? sidewaysTaken;

    /// <summary>The ring's rectangle, on a canvas of its own over everything, anchored at its bottom left.</summary>
    public RectTransform? ring;

    /// <summary>The ring's canvas, whose scale turns the control's pixels into the ring's canvas units.</summary>
    public Canvas? ringCanvas;

    readonly KeyRepeat repeat = new();
    readonly List<Selectable> all = new();
    Vector2 lastPointer;

    public Selectable? Focused { get; private set; }

    /// <summary>The focus is shown and Enter presses it.</summary>
    public bool Showing { get; private set; }

    protected override void Update()
    {
        var input = World.Input;
        bool pointerUsed = input.PointerPressed || Vector2.Distance(input.PointerPosition, lastPointer) > PointerMoved;
        lastPointer = input.PointerPosition;
        if (suspended?.Invoke() == true)
        {
            Showing = false;
            return;
        }

        if (pointerUsed) Showing = false;
        if (Focused != null && !Reachable(Focused)) Focused = null;

        int dx = sidewaysTaken?.Invoke() == true ? 0 : Step(Key.Right) - Step(Key.Left);
        int dy = Step(Key.Up) - Step(Key.Down);
        if (dx != 0 || dy != 0)
        {
            if (Showing && Focused is Slider slider && dy == 0) Nudge(slider, dx);
            else if (Showing && Focused != null) Focused = Next(Focused, new Vector2(dx, dy)) ?? Focused;
            else Focused ??= First();
            Showing = Focused != null;
        }

        if (Showing && Focused != null && input.GetKeyDown(Key.Enter)) Press(Focused);
    }

    protected override void LateUpdate()
    {
        if (ring == null) return;
        bool shown = Showing && Focused != null && Focused.IsActiveAndEnabled && (suspended?.Invoke() != true);
        if (ring.Node.ActiveSelf != shown) ring.Node.SetActive(shown);
        if (!shown) return;
        float scale = ringCanvas?.ScaleFactor ?? 1f;
        if (!(scale > 0f)) return;
        var r = Focused!.Node.GetComponent<RectTransform>()?.ScreenRect ?? default;
        float pad = RingMargin + RingWidth;
        ring.AnchoredPosition = new Vector2(r.x / scale - pad, r.y / scale - pad);
        ring.SizeDelta = new Vector2(r.width / scale + 2f * pad, r.height / scale + 2f * pad);
    }

    /// <summary>Focuses a control, as an arrow that reached it would.</summary>
    public void Focus(Selectable? control)
    {
        Focused = control;
        Showing = control != null;
    }

    int Step(Key key) => repeat.Step(World.Input, key, Time.UnscaledDeltaTime);

    /// <summary>A click on the control, delivered as the pointer's would be, to every handler on its node.</summary>
    static void Press(Selectable control)
    {
        var data = new PointerEventData { Position = Centre(control), PressPosition = Centre(control) };
        var components = control.Node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IPointerClickHandler handler && components[i].IsActiveAndEnabled)
                handler.OnPointerClick(data);
    }

    static void Nudge(Slider slider, int direction)
    {
        float step = (slider.MaxValue - slider.MinValue) / 10f;
        slider.Value = Math.Clamp(slider.Value + direction * step, slider.MinValue, slider.MaxValue);
    }

    /// <summary>The reachable control nearest the top, then the left.</summary>
    Selectable? First()
    {
        Selectable? best = null;
        Vector2 at = default;
        foreach (var s in Candidates())
        {
            var c = Centre(s);
            if (best == null || c.Y > at.Y + 1f || (MathF.Abs(c.Y - at.Y) <= 1f && c.X < at.X))
            {
                best = s;
                at = c;
            }
        }

        return best;
    }

    /// <summary>The reachable control nearest <paramref name="from"/> in a direction, preferring those straight that way.</summary>
    Selectable? Next(Selectable from, Vector2 direction)
    {
        var origin = Centre(from);
        direction = Vector2.Normalize(direction);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in Candidates())
        {
            if (s == from) continue;
            var d = Centre(s) - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * across;
            if (score >= bestScore) continue;
            bestScore = score;
            best = s;
        }

        return best;
    }

    List<Selectable> Candidates()
    {
        all.Clear();
        World.FindAll(all);
        all.RemoveAll(s => !Reachable(s));
        return all;
    }

    /// <summary>Interactable and in front: the pointer, put on its centre, would land on it.</summary>
    bool Reachable(Selectable s)
    {
        if (!s.IsInteractable() || s.Node.GetComponent<RectTransform>() is not { } rect) return false;
        var r = rect.ScreenRect;
        if (!(r.width > 0f) || !(r.height > 0f)) return false;
        var screen = World.Screen;
        var c = r.center;
        if (c.X < 0f || c.Y < 0f || c.X > screen.Width || c.Y > screen.Height) return false;
        var hit = UiRaycaster.Raycast(World, c)?.Node;
        for (var n = hit; n != null; n = n.Parent)
            if (n == s.Node)
                return true;
        return false;
    }

    static Vector2 Centre(Selectable s) => s.Node.GetComponent<RectTransform>()?.ScreenRect.center ?? Vector2.Zero;
}
