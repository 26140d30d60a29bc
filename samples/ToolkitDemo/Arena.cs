/*
 * Holds references to the parts of a built arena and has no behaviour of its own. Every property
 * is required and init-only, so whoever builds the scene must supply them all in one initialiser,
 * and none can be replaced afterwards, though the objects themselves may still change.
 */
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Toolkit;
using Glimmerfall.Toolkit.Character;
using Glimmerfall.Toolkit.Controls;
using Glimmerfall.Toolkit.Effects;
using Glimmerfall.Toolkit.Messaging;

namespace Glimmerfall.ToolkitDemo;

/// <summary>What the arena's scene is made of, for the program and for tests.</summary>
public sealed class Arena
{
    public required FPSController Player { get; init; }
    public required PerspectiveCamera Eyes { get; init; }
    public required InputManager Input { get; init; }
    public required EffectManager Effects { get; init; }
    public required EffectPanel EffectPanel { get; init; }
    public required LinePanel Lines { get; init; }
    public required BallThrower Balls { get; init; }
    /// <summary>
    /// The list types here only stop readers from changing the lists through this object; nothing
    /// is copied, so a builder that keeps its own list can still alter what is seen.
    /// </summary>
    public required IReadOnlyList<TrainingDummy> Dummies { get; init; }
    public required IReadOnlyList<Crate> Crates { get; init; }
    public required IReadOnlyList<Parallax> Backdrops { get; init; }
    public required Canvas Canvas { get; init; }

    /// <summary>The effect buttons of the interface, in the order of <see cref="ArenaEffect"/>.</summary>
    public required IReadOnlyList<Button> EffectButtons { get; init; }

    public required Button HostButton { get; init; }
    public required Button JoinButton { get; init; }
    public required Button SendButton { get; init; }
    public required NetWorkServer Server { get; init; }
    public required NetWorkClient Client { get; init; }
}
