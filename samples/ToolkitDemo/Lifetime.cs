using Glimmerfall.Engine.Core;

namespace Glimmerfall.ToolkitDemo;

/// <summary>Destroys its node after <see cref="seconds"/> of game time; a one-shot effect cleans up after itself.</summary>
public sealed class Lifetime : Component
{
    public float seconds = 2f;
    float age;

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age >= seconds) Node.Destroy();
    }
}
