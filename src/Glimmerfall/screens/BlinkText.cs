using Glimmerfall.Platform;

namespace Glimmerfall.Screens;

/// <summary>Pulses the text label on its node between its own colour and a highlight, in step with the game clock.</summary>
public class BlinkText : Component
{
    public Color highlightColor = Color.Red;

    /// <summary>Pulse rate: one pulse lasts 2 / speed seconds of game time.</summary>
    public float speed = 1f;

    public TextLabel? tmp;
    public Color baseColor;

    protected internal override void Start()
    {
        tmp = Node.GetComponent<TextLabel>();
        if (tmp != null) baseColor = tmp.Color;
    }

    protected internal override void Update()
    {
        if (tmp != null) tmp.Color = Color.Lerp(baseColor, highlightColor, Blink.Wave(Time.Time, speed));
    }
}
