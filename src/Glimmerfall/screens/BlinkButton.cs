using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>
/// Pulses a whole button: its image and its text blend towards highlight colours and its scale swings between
/// two scales, in step with the game clock (one pulse lasts 2 / <see cref="speed"/> seconds).
/// </summary>
public class BlinkButton : Component
{
    public Color highlightColor = Color.Red;
    public Color textHighlightColor = Color.Red;

    /// <summary>Local scale at the low point of the pulse.</summary>
    public Vector3 minScale = Vector3.One;

    /// <summary>Local scale at the high point of the pulse.</summary>
    public Vector3 maxScale = Vector3.One;

    /// <summary>Pulse rate: the triangle wave's argument advances this much per second of game time.</summary>
    public float speed = 1f;

    public Image? img;
    public TextLabel? tmp;
    public Color imgBaseColor;
    public Color tmpBaseColor;
    public Vector3 btnBaseScale;
    bool recorded;

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    public Color HighlightColor
    {
        get => highlightColor;
        set => highlightColor = value;
    }

    public Color TextHighlightColor
    {
        get => textHighlightColor;
        set => textHighlightColor = value;
    }

    public Vector3 MinScale
    {
        get => minScale;
        set => minScale = value;
    }

    public Vector3 MaxScale
    {
        get => maxScale;
        set => maxScale = value;
    }

    protected override void Start()
    {
        img = Node.GetComponent<Image>();
        tmp = Node.GetComponentInChildren<TextLabel>();
        if (img != null) imgBaseColor = img.Color;
        if (tmp != null) tmpBaseColor = tmp.Color;
        btnBaseScale = Node.LocalScale;
        recorded = true;
    }

    protected override void Update()
    {
        float t = Blink.Wave(Time.Time, speed);
        if (img != null) img.Color = Color.Lerp(imgBaseColor, highlightColor, t);
        if (tmp != null) tmp.Color = Color.Lerp(tmpBaseColor, textHighlightColor, t);
        Node.LocalScale = minScale + (maxScale - minScale) * t;
    }

    /// <summary>Puts back the colours and the scale recorded before the first frame; nothing before that.</summary>
    public void Reset()
    {
        if (!recorded) return;
        if (img != null) img.Color = imgBaseColor;
        if (tmp != null) tmp.Color = tmpBaseColor;
        Node.LocalScale = btnBaseScale;
    }
}
