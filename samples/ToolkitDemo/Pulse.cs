using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.ToolkitDemo;

/// <summary>
/// A ring on the ground that grows to <see cref="radius"/> and fades in the second half of its time, showing where
/// area damage struck.
/// </summary>
public sealed class Pulse : Component
{
    public float radius = 4f;
    public float seconds = 0.8f;
    MeshRenderer? mesh;
    float age;
    float alpha;

    protected override void Start()
    {
        mesh = Node.GetComponentInChildren<MeshRenderer>();
        alpha = mesh?.Material.Color.a ?? 1f;
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        float t = Math.Clamp(age / seconds, 0f, 1f);
        float r = MathUtil.Lerp(0.3f, radius, MathF.Sqrt(t));
        Node.LocalScale = new Vector3(r * 2f, 1f, r * 2f);
        if (mesh != null) mesh.Material.Color = mesh.Material.Color.WithAlpha(alpha * MathF.Min(1f, 2f * (1f - t)));
        if (age >= seconds) Node.Destroy();
    }
}
