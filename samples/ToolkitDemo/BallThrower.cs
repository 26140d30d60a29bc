using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Physics;
using Glimmerfall.Toolkit;
using Glimmerfall.Toolkit.Controls;

namespace Glimmerfall.ToolkitDemo;

/// <summary>
/// Throws balls from the player's eyes when button A is pressed. The balls come from a pool of
/// <see cref="poolSize"/>: once that many are out, the oldest is taken back and thrown again.
/// </summary>
public sealed class BallThrower : Component
{
    static readonly Color[] Colours =
    [
        new(0.95f, 0.3f, 0.3f, 1f),
        new(0.3f, 0.6f, 1f, 1f),
        new(1f, 0.85f, 0.25f, 1f),
        new(0.45f, 0.9f, 0.45f, 1f),
        new(0.85f, 0.45f, 1f, 1f),
    ];

    public int poolSize = 6;
    public float speed = 14f;
    public Node? eyes;
    public JoyButton? button;

    GamePool? pool;
    int thrown;

    public GamePool? Pool => pool;

    /// <summary>The ball template: a bouncy ball on the props layer.</summary>
    public static NodeTemplate BallTemplate { get; } = new("Ball", node =>
    {
        node.LocalScale = new Vector3(0.45f);
        node.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Sphere;
            r.Material = new Material(Colours[0]);
        });
        node.AddComponent<SphereCollider>(c => c.Layer = Layers.Props);
        node.AddComponent<Rigidbody>(b =>
        {
            b.Mass = 0.5f;
            b.Bounciness = 0.55f;
            b.Friction = 0.4f;
            b.AngularDrag = 0.3f;
        });
    });

    protected override void Awake() => pool = new GamePool(poolSize, BallTemplate, World);

    protected override void Update()
    {
        if (button != null && button.Released) Throw();
    }

    /// <summary>Throws the next ball along the eyes' view.</summary>
    public Node? Throw()
    {
        var from = eyes ?? Node;
        var ball = pool?.GetObject();
        if (ball == null) return null;
        var forward = from.Forward;
        ball.Position = from.Position + forward * 0.9f;
        ball.GetComponent<MeshRenderer>()!.Material.Color = Colours[thrown++ % Colours.Length];
        ball.SetActive(true);
        var body = ball.GetComponent<Rigidbody>()!;
        body.AngularVelocity = Vector3.Zero;
        body.Velocity = forward * speed + Vector3.UnitY * 2f;
        return ball;
    }
}
