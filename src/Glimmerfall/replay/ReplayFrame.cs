using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;

namespace Glimmerfall.Replay;

/// <summary>
/// What the game saw in one frame, as the host handed it over: the frame's length and time scale, the screen,
/// the touches the game manager routes, the pointer the interface follows and the keys held.
/// </summary>
/// <param name="Delta">Real seconds of the frame, after the long-frame clamp.</param>
/// <param name="TimeScale">The time scale the frame's game seconds were made with.</param>
/// <param name="ScreenWidth">Screen width in pixels.</param>
/// <param name="ScreenHeight">Screen height in pixels.</param>
/// <param name="Pointer">The pointer in pixels, origin bottom left.</param>
/// <param name="PointerHeld">The pointer is down.</param>
/// <param name="Keys">The keys held, one bit per <see cref="Key"/> (see <see cref="ReplayKeys"/>).</param>
/// <param name="Touches">The touch list, or null for none.</param>
public readonly record struct ReplayFrame(
    float Delta,
    float TimeScale,
    int ScreenWidth,
    int ScreenHeight,
    Vector2 Pointer,
    bool PointerHeld,
    ulong Keys,
    Touch[]? Touches)
{
    /// <summary>The frame the world's input and clock hold now.</summary>
    public static ReplayFrame Of(World world)
    {
        var input = world.Input;
        Touch[]? touches = null;
        if (input.TouchCount > 0)
        {
            touches = new Touch[input.TouchCount];
            for (int i = 0; i < touches.Length; i++) touches[i] = input.GetTouch(i);
        }

        return new ReplayFrame(world.Time.UnscaledDeltaTime, world.Time.FrameTimeScale, world.Screen.Width,
            world.Screen.Height, input.PointerPosition, input.PointerHeld, ReplayKeys.Held(input), touches);
    }
}
