using Glimmerfall.Platform;

namespace Glimmerfall.Screens;

/// <summary>Pulses the image on its node between its own colour and a highlight, in step with the game clock.</summary>
public class BlinkImage : Component
{
    public Color highlightColor = Color.Red;

    /// <summary>Pulse rate: one pulse lasts 2 / speed seconds of game time.</summary>
    public float speed = 1f;

    public Image? img;
    public Color baseColor;

    protected internal override void Start()
    {
        img = Node.GetComponent<Image>();
        if (img != null) baseColor = img.Color;
    }

    protected internal override void Update()
    {
        if (img != null) img.Color = Color.Lerp(baseColor, highlightColor, Blink.Wave(Time.Time, speed));
    }
}
