using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Modes;

namespace Glimmerfall.Screens;

/// <summary>
/// Backspace is a back key too; on a screen where text is typed it deletes, and the screen stays: while the
/// screen is shown and <see cref="typing"/> says text is being typed, the game manager's back key leaves
/// Backspace to the screen. Escape and the other back keys still close it.
/// </summary>
public sealed class BackspaceTyping : Component
{
    public Func<bool>? typing;

    GameManager? manager;

    protected override void OnEnable()
    {
        manager = GameManager.Instance;
        manager?.BackKeyHandlers.Add(TakeBackspace);
    }

    protected override void OnDisable() => manager?.BackKeyHandlers.Remove(TakeBackspace);

    bool TakeBackspace() => typing?.Invoke() == true && World.Input.GetKeyDown(Key.Backspace);
}
