using Glimmerfall.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>Plays the click sound whenever the button on its node is clicked; a node without a button is left alone.</summary>
public class ButtonEvent : Component
{
    public const int CLICK_SONG = AudioManager.CLICK_SONG;

    bool hooked;

    // Hooked as soon as it wakes, so that a click in the very frame its screen appears still sounds; a button
    // added after this component is found before the first frame.
    protected override void Awake() => Hook();

    protected override void Start() => Hook();

    public void OnPressed() => AudioManager.Instance?.Play(CLICK_SONG);

    void Hook()
    {
        if (hooked || Node.GetComponent<Button>() is not { } button) return;
        button.OnClick.AddListener(OnPressed);
        hooked = true;
    }
}
