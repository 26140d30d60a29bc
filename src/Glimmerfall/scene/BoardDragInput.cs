using Glimmerfall.Board;
using Glimmerfall.Platform;

namespace Glimmerfall.Scene;

/// <summary>
/// Lets finger 0 hold a gem and drag it across the board, until a game mode takes over the touches: the touch
/// point goes through the camera into world coordinates, which are the board's parent coordinates.
/// </summary>
public sealed class BoardDragInput : Component
{
    public Grid? board;
    public Camera? camera;
    Block? held;

    protected internal override void Update()
    {
        if (board == null || camera == null) return;
        var touches = World.Input.Touches;
        for (int t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            if (touch.fingerId != 0) continue;
            var p = camera.ScreenToWorldPoint(new System.Numerics.Vector3(touch.position, 0f));
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    held = board.GetBlockAt(p.X, p.Y);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (held != null && !held.Node.IsDestroyed) board.MoveBlockTo(held, p.X, p.Y);
                    break;
                default:
                    held = null;
                    break;
            }
        }
    }
}
