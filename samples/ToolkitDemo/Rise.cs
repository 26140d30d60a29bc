using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.ToolkitDemo;

/// <summary>
/// Floats its node upward and fades the meshes under it from their colour to nothing over
/// <see cref="seconds"/>, then destroys the node: a rising skull, a puff.
/// </summary>
public sealed class Rise : Component
{
    public float speed = 1f;
    public float seconds = 2f;
    readonly List<MeshRenderer> meshes = new();
    readonly List<float> alphas = new();
    float age;

    protected override void Start()
    {
        Node.GetComponentsInChildren(meshes);
        foreach (var m in meshes) alphas.Add(m.Material.Color.a);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        age += dt;
        Node.LocalPosition += new Vector3(0f, speed * dt, 0f);
        float left = Math.Clamp(1f - age / seconds, 0f, 1f);
        for (int i = 0; i < meshes.Count; i++) meshes[i].Material.Color = meshes[i].Material.Color.WithAlpha(alphas[i] * left);
        if (age >= seconds) Node.Destroy();
    }
}
