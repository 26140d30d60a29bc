using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Audio;

/// <summary>
/// On a toggle that mutes and unmutes music, effects or both. Every change of the toggle flips the audio
/// manager's own state, whatever the toggle reports, so the picture follows the stored setting.
/// </summary>
public sealed class MuteController : Component
{
    public Function function = Function.ALL;

    /// <summary>Shown while the channel plays.</summary>
    public Sprite? enabledSprite;

    /// <summary>Shown while the channel is muted.</summary>
    public Sprite? disabledSprite;

    public Image? image;

    protected override void Start()
    {
        image = Node.GetComponent<Image>();
        var audio = AudioManager.Instance;
        var toggle = Node.GetComponent<Toggle>();
        if (audio == null) return;
        ShowState(Muted(audio));
        toggle?.OnValueChanged.AddListener(_ => Flip());
    }

    bool Muted(AudioManager audio) => function switch
    {
        Function.BGM => audio.BGMMute,
        Function.SFX => audio.FXMute,
        _ => audio.Mute,
    };

    void Flip()
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        bool muted = !Muted(audio);
        ShowState(muted);
        switch (function)
        {
            case Function.BGM:
                audio.BGMMute = muted;
                break;
            case Function.SFX:
                audio.FXMute = muted;
                break;
            default:
                audio.Mute = muted;
                break;
        }
    }

    void ShowState(bool muted)
    {
        if (image != null) image.Sprite = muted ? disabledSprite : enabledSprite;
    }
}
