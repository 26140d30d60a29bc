/*
 * Awake takes the light's intensity once, and Update sets it to a squared share of that, so it
 * drops quickly at first and more gently later.
 */
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.ToolkitDemo;

/// <summary>A flash: the light on its node dies away over <see cref="seconds"/>.</summary>
public sealed class FadingLight : Component
{
    public float seconds = 0.6f;
    Light? light;
    float start;
    float age;

    protected override void Awake()
    {
        light = Node.GetComponent<Light>();
        start = light?.Intensity ?? 0f;
    }

    protected override void Update()
    {
        if (light == null) return;
        age += Time.DeltaTime;
        float left = 1f - age / seconds;
        // Half way through, left is 0.5 and the light is at a quarter.
        light.Intensity = start * MathF.Max(0f, left * left);
    }
}
