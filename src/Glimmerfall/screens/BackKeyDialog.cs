using Glimmerfall.Engine.Core;

namespace Glimmerfall.Screens;

/// <summary>
/// Marks a dialog over the menus (sign-in, leaderboards, sharing, contact) that the back key closes before it does
/// anything else: while the dialog's node is shown, the back key runs <see cref="onBack"/> and stops there, so
/// it never quits the game from under an open dialog.
/// </summary>
public sealed class BackKeyDialog : Component
{
    static readonly List<BackKeyDialog> open = new();

    public Action? onBack;

    static BackKeyDialog() => SingletonRegistry.Register(open.Clear);

    /// <summary>Closes the dialog shown last; false when none is shown.</summary>
    public static bool DismissTop()
    {
        var top = open.Count > 0 ? open[^1] : null;
        if (top == null) return false;
        top.onBack?.Invoke();
        return true;
    }

    protected override void OnEnable()
    {
        open.Remove(this);
        open.Add(this);
    }

    protected override void OnDisable()
    {
        open.Remove(this);
    }
}
