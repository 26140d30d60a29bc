using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Engine.Core;

/// <summary>
/// The world's lists of enabled components, as flags: the per-frame calls that a component's type overrides,
/// the kinds that drawing looks for, and which of those lists hold a component now.
/// </summary>
[Flags]
internal enum ComponentLists : byte
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,

    /// <summary>The components enabled but not started yet.</summary>
    Start = 8,

    /// <summary>The canvases, for the interface's drawing and pointer.</summary>
    Canvas = 16,

    /// <summary>Not a list: a sprite renderer, whose enabling changes what the world's drawing walks.</summary>
    Sprite = 32,

    /// <summary>The cameras, of which the first enabled one draws the world.</summary>
    Camera = 64,

    /// <summary>The event systems, of which the first enabled one sends the pointer's events.</summary>
    EventSystem = 128,
}
