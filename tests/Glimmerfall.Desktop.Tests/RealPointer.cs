using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// The X server's pointer over the game's window: moves, presses and clicks that reach the game through the
/// desktop host's mouse path, as a player's do. Positions are the game's screen pixels, origin bottom left.
/// </summary>
public sealed class RealPointer
{
    readonly RaylibHost host;
    readonly X11 x11 = X11.Shared;

    public RealPointer(RaylibHost host) => this.host = host;

    /// <summary>Moves the pointer over the window and runs frames until the game has seen it there.</summary>
    public void MoveTo(Vector2 screen)
    {
        var g = x11.Geometry(x11.FindWindow("Glimmerfall"));
        var at = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        x11.MovePointer(g.X + (int)at.X, g.Y + (int)MathF.Round(host.World.Screen.Height - screen.Y));
        Seen(input => Vector2.Distance(input.PointerPosition, at) < 2f);
    }

    /// <summary>Presses the button and runs frames until the game has seen it held.</summary>
    public void Press()
    {
        x11.Button(true);
        Seen(input => input.PointerHeld);
    }

    /// <summary>Lets the button go and runs frames until the game has seen it let go.</summary>
    public void Release()
    {
        x11.Button(false);
        Seen(input => !input.PointerHeld);
    }

    /// <summary>
    /// Runs frames until the game has seen the pointer in the given state. The display can pass an event on a
    /// frame or more late on a busy machine, and a move, a press and a release read in the same frame would be no
    /// drag or no click at all.
    /// </summary>
    void Seen(Func<FrameInput, bool> seen) =>
        Xunit.Assert.True(RealTime.RunUntil(host, () => seen(host.World.Input)), "the game did not see the pointer");

    /// <summary>As <see cref="Seen"/>, then two frames more.</summary>
    void Settle(Func<FrameInput, bool> seen)
    {
        Seen(seen);
        host.RunFrames(2);
    }

    /// <summary>From the main menu, through "Endless" and its selection screen, clicks an endless difficulty (0 is Normal).</summary>
    public void StartEndless(Glimmerfall.Scene.GameScene scene, int difficulty = 0)
    {
        Click(scene.Screens.EndlessButton);
        var screens = scene.Screens.Manager;
        Xunit.Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(Glimmerfall.Scene.EndlessScreens.ScreenName)));
        RealTime.RunFor(host, 0.5);
        Click(scene.Screens.Endless.ModeButtons[difficulty]);
    }

    /// <summary>Where a world point shows on the screen, in the game's pixels.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = host.World.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>From the main menu to the first puzzle level with clicks, until its board is built and has settled.</summary>
    public bool StartFirstPuzzle(Glimmerfall.Scene.GameScene scene)
    {
        var screens = scene.Screens.Manager;
        if (!RealTime.RunUntil(host, () => screens.IsAnimationRunning("Home"))) return false;
        RealTime.RunFor(host, 0.5);
        Click(scene.Screens.LevelSelect.PuzzlesButton);
        if (!RealTime.RunUntil(host, () => screens.IsAnimationRunning(Glimmerfall.Scene.LevelSelectScreens.ScreenName))) return false;
        RealTime.RunFor(host, 0.5);
        Click(scene.Screens.LevelSelect.Selector.buttons[0]);
        var game = scene.Puzzle.Game;
        return RealTime.RunUntil(host, () => game.CurLevel is { Ready: true } && game.Enabled && game.noRedLeft);
    }

    /// <summary>
    /// A click at the centre of a control (a button, a toggle), held for a few frames as a hand's click is, once the
    /// control stands where a player would click it (<see cref="WaitUntilClickable"/>).
    /// </summary>
    public void Click(Component control)
    {
        var target = WaitUntilClickable(control);
        MoveTo(target);
        Settle(input => Vector2.Distance(input.PointerPosition, target) < 2f);
        Press();
        RealTime.RunFor(host, 0.08);
        Settle(input => input.PointerHeld);
        Release();
        Settle(input => !input.PointerHeld);
    }

    /// <summary>
    /// Runs frames until the control is shown and answers clicks, its screen has finished coming in, it has not moved
    /// since the frame before, and it is what lies uppermost under its centre; returns that centre. A screen that
    /// comes in slides and fades its controls, and on a busy machine a click aimed at where a control was when it
    /// started can land beside it by the time the game reads it.
    /// </summary>
    public Vector2 WaitUntilClickable(Component control)
    {
        var rect = control.Node.GetComponent<RectTransform>()!;
        Vector2? before = null;
        string why = "";
        bool ready = RealTime.RunUntil(host, () =>
        {
            var centre = rect.ScreenRect.center;
            bool still = before is { } b && Vector2.Distance(b, centre) < 0.5f;
            before = centre;
            why = Unclickable(control, centre) ?? (still ? "" : "it moves");
            return why.Length == 0;
        });
        Xunit.Assert.True(ready, $"{control.Node.Name} cannot be clicked: {why}");
        return rect.ScreenRect.center;
    }

    /// <summary>
    /// Something on the node answers a click: an interactable control, or a handler of its own (a lock over a
    /// difficulty; a locked level is a control that takes no clicks, and a handler beside it says it is locked).
    /// </summary>
    static bool TakesClicks(Node node)
    {
        foreach (var component in node.Components)
            if (component is IPointerClickHandler or IPointerDownHandler or IPointerUpHandler && component.IsActiveAndEnabled &&
                (component is not Selectable selectable || selectable.IsInteractable()))
                return true;
        return false;
    }

    /// <summary>Why a player could not click the control at that point now, or null if one could.</summary>
    string? Unclickable(Component control, Vector2 centre)
    {
        if (!control.IsActiveAndEnabled) return "it is hidden";
        if (!TakesClicks(control.Node)) return "it takes no clicks";
        for (var node = control.Node; node != null; node = node.Parent)
        {
            if (node.GetComponent<Glimmerfall.Screens.AnimatedObject>() is not { } screen) continue;
            var screens = Glimmerfall.Screens.AnimationManager.Instance;
            if (screens != null && screens.IsAnimationRunning(screen.AnimatorLayer)) return $"its screen {screen.AnimationName} is changing";
            break;
        }

        var hit = host.World.Find<EventSystem>()?.Raycast(centre)?.Node;
        for (var node = hit; node != null; node = node.Parent)
            if (node == control.Node)
                return null;
        return $"{hit?.Name ?? "nothing"} is uppermost at its centre";
    }
}
