using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Toolkit.Controls;

/// <summary>
/// An on-screen button that records presses: <see cref="Pressed"/> while held, and a release kept until it is
/// read. The keys in <see cref="keys"/> (keyboard or gamepad) press it too. While held, its image shows
/// <see cref="colorOnRelease"/>; let go, the colour it had when the button was made (the two names are the
/// reverse of their use).
/// </summary>
public sealed class JoyButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The image's colour found when the button is made; shown again when it is let go.</summary>
    public Color colorOnPressed = Color.White;

    /// <summary>The button's own image, found on its node when it is made.</summary>
    public Image? image;

    /// <summary>The colour shown while the button is held.</summary>
    public Color colorOnRelease = Color.White;

    /// <summary>A release happened and has not been read yet.</summary>
    public bool released;

    /// <summary>Keys that press the button as a finger would.</summary>
    public Key[] keys = Array.Empty<Key>();

    bool byPointer;
    bool byKey;

    /// <summary>The button is held.</summary>
    public bool Pressed { get; private set; }

    /// <summary>Whether a release happened since the last read; reading clears it.</summary>
    public bool Released
    {
        get
        {
            bool was = released;
            released = false;
            return was;
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
        byPointer = true;
        Press();
    }

    public void OnPointerUp(PointerEventData e)
    {
        byPointer = false;
        if (!byKey) Let();
    }

    protected override void Awake()
    {
        image = Node.GetComponent<Image>();
        colorOnPressed = image?.Color ?? Color.White;
    }

    protected override void Update()
    {
        var input = World.Input;
        bool held = false;
        foreach (var k in keys) held |= input.GetKey(k);
        if (held && !byKey)
        {
            byKey = true;
            Press();
        }
        else if (!held && byKey)
        {
            byKey = false;
            if (!byPointer) Let();
        }
    }

    void Press()
    {
        released = false;
        Pressed = true;
        if (image != null) image.Color = colorOnRelease;
    }

    void Let()
    {
        released = true;
        Pressed = false;
        if (image != null) image.Color = colorOnPressed;
    }
}
