using System.Numerics;
using Glimmerfall.Platform;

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

    public void MoveTo(Vector2 screen)
    {
        var g = x11.Geometry(x11.FindWindow("Glimmerfall"));
        x11.MovePointer(g.X + (int)MathF.Round(screen.X), g.Y + (int)MathF.Round(host.World.Screen.Height - screen.Y));
    }

    public void Press() => x11.Button(true);

    public void Release() => x11.Button(false);

    /// <summary>
    /// Runs frames until the game has seen the pointer in the given state, then two more. On a busy machine one
    /// frame can outlast a whole click, and a press and a release read in the same frame would be no click at all.
    /// </summary>
    void Settle(Func<Input, bool> seen)
    {
        Xunit.Assert.True(RealTime.RunUntil(host, () => seen(host.World.Input), 10), "the game did not see the pointer");
        host.RunFrames(2);
    }

    /// <summary>From the main menu, through "Endless" and its selection screen, clicks an endless difficulty (0 is Normal).</summary>
    public void StartEndless(Glimmerfall.Scene.GameScene scene, int difficulty = 0)
    {
        Click(scene.Screens.EndlessButton);
        var screens = scene.Screens.Manager;
        Xunit.Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(Glimmerfall.Scene.EndlessScreens.ScreenName), 5));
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
        if (!RealTime.RunUntil(host, () => screens.IsAnimationRunning("Home"), 5)) return false;
        RealTime.RunFor(host, 0.5);
        Click(scene.Screens.LevelSelect.PuzzlesButton);
        if (!RealTime.RunUntil(host, () => screens.IsAnimationRunning(Glimmerfall.Scene.LevelSelectScreens.ScreenName), 5)) return false;
        RealTime.RunFor(host, 0.5);
        Click(scene.Screens.LevelSelect.Selector.buttons[0]);
        var game = scene.Puzzle.Game;
        return RealTime.RunUntil(host, () => game.CurLevel is { Ready: true } && game.Enabled && game.noRedLeft, 15);
    }

    /// <summary>A click at the centre of a control (a button, a toggle), held for a few frames as a hand's click is.</summary>
    public void Click(Component control)
    {
        var target = control.Node.GetComponent<RectTransform>()!.ScreenRect.center;
        MoveTo(target);
        Settle(input => Vector2.Distance(input.PointerPosition, target) < 2f);
        Press();
        RealTime.RunFor(host, 0.08);
        Settle(input => input.PointerHeld);
        Release();
        Settle(input => !input.PointerHeld);
    }
}
