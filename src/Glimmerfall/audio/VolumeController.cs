using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Audio;

/// <summary>
/// On a slider of the music, effects or overall volume. It shows the stored volume before it listens, so that
/// showing it writes nothing; each move of the slider then goes to the audio manager, which stores it.
/// </summary>
public sealed class VolumeController : Component
{
    public Function function = Function.ALL;

    public Slider? slider;

    protected override void Start()
    {
        slider = Node.GetComponent<Slider>();
        var audio = AudioManager.Instance;
        if (slider == null || audio == null) return;
        slider.Value = function switch
        {
            Function.BGM => audio.BGMVolume,
            Function.SFX => audio.FXVolume,
            _ => audio.Volume,
        };
        slider.OnValueChanged.AddListener(Changed);
    }

    void Changed(float value)
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        switch (function)
        {
            case Function.BGM:
                audio.BGMVolume = value;
                break;
            case Function.SFX:
                audio.FXVolume = value;
                break;
            default:
                audio.Volume = value;
                break;
        }
    }
}
