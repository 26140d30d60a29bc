using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>Pulses a graphic on its node between its own colour and a highlight, in step with the game clock.</summary>
public abstract class BlinkGraphic<T> : Component where T : Graphic
{
    public Color highlightColor = Color.Red;

    /// <summary>Pulse rate: one pulse lasts 2 / speed seconds of game time.</summary>
    public float speed = 1f;

    public Color baseColor;

    /// <summary>The graphic that pulses, found on the node before the first frame.</summary>
    protected abstract T? Target { get; set; }

    protected override void Start()
    {
        Target = Node.GetComponent<T>();
        if (Target != null) baseColor = Target.Color;
    }

    protected override void Update()
    {
        if (Target != null) Target.Color = Color.Lerp(baseColor, highlightColor, Blink.Wave(Time.Time, speed));
    }
}
