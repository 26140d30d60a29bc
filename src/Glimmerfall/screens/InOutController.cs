using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Screens;

/// <summary>
/// Flies its node in from a marker outside the screen (<see cref="In"/>) or out to it (<see cref="Out"/>) at a
/// constant speed. The markers are nodes placed like the flier, so their positions and the flier's are in
/// one space. The per-frame step runs only while it flies.
/// </summary>
public sealed class InOutController : Component
{
    /// <summary>Marks the place inside the screen.</summary>
    public Node? InTarget;

    /// <summary>Marks the place outside the screen.</summary>
    public Node? OutTarget;

    /// <summary>World units per second (canvas units on an interface).</summary>
    public float Speed = 1f;

    /// <summary>The world position being approached.</summary>
    public Vector3 target;

    /// <summary>Closer than this to its target, the flier lands on it.</summary>
    public const float LandingDistance = 0.1f;

    protected override void Awake()
    {
        target = Node.Position;
        Enabled = false;
    }

    /// <summary>Jumps to the outside marker and flies to the inside one; nothing while the node's parent is hidden.</summary>
    public void In() => Fly(OutTarget, InTarget);

    /// <summary>Jumps to the inside marker and flies to the outside one; nothing while the node's parent is hidden.</summary>
    public void Out() => Fly(InTarget, OutTarget);

    void Fly(Node? from, Node? to)
    {
        if (Node.Parent is { ActiveSelf: false } || from == null || to == null) return;
        Node.Position = from.Position;
        target = to.Position;
        Enabled = true;
    }

    protected override void Update()
    {
        var position = Node.Position;
        var offset = target - position;
        float distance = offset.Length();
        if (distance > LandingDistance)
        {
            float step = MathF.Min(distance, Time.DeltaTime * Speed);
            Node.Position = position + offset / distance * step;
            return;
        }

        Node.Position = target;
        Enabled = false;
    }
}
