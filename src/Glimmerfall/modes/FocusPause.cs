using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Screens;

namespace Glimmerfall.Modes;

/// <summary>
/// Pauses the game when the window loses the focus or is minimised, as the pause control would: at once, or,
/// while a game is being started or its countdown runs, as soon as it may be paused, unless the player is back
/// by then. It never continues by itself: the player does, with a click on "Continue" or with Enter or Space
/// while the pause screen is up.
/// </summary>
public sealed class FocusPause : Component
{
    public const string PauseScreen = "Pause";

    bool pending;

    protected override void OnEnable() => World.Services.Application.FocusLost += OnFocusLost;

    protected override void OnDisable() => World.Services.Application.FocusLost -= OnFocusLost;

    void OnFocusLost() => pending = true;

    protected override void Update()
    {
        var manager = GameManager.Instance;
        var screens = AnimationManager.Instance;
        if (manager == null || screens == null) return;
        if (pending)
        {
            if (Pausable(manager))
            {
                pending = false;
                manager.Pause();
                return;
            }

            // Nothing to pause (the menus, a game that has ended), or the player came back before it could be.
            if (World.Services.Application.HasFocus || !Playing(manager)) pending = false;
        }

        var input = World.Input;
        // Enter is the menus' own while their focus shows: it presses the focused control instead.
        if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && screens.IsAnimationRunning(PauseScreen) &&
            World.Find<MenuFocus>() is not { Showing: true })
            manager.Continue();
    }

    /// <summary>A game is on and running, and may be paused now: it is not being started and shows no countdown.</summary>
    static bool Pausable(GameManager manager) =>
        manager.GameScript is { Enabled: true } game && !manager.cleanScreen && game.ReadyGo is not { Enabled: true };

    /// <summary>A game is starting or running.</summary>
    static bool Playing(GameManager manager) =>
        manager.GameScript is { } game && (game.Enabled || manager.isReseting);
}
