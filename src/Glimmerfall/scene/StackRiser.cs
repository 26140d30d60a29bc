using Glimmerfall.Board;
using Glimmerfall.Platform;

namespace Glimmerfall.Scene;

/// <summary>Raises a board at a steady speed, so the window shows the stack rising before a game drives it.</summary>
public sealed class StackRiser : Component
{
    public Grid? board;

    /// <summary>Rows per second.</summary>
    public float speed = 0.5f;

    protected internal override void Update() => board?.ScrollUp(speed * Time.DeltaTime);
}
