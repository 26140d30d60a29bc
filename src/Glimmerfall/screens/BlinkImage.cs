using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>Pulses the image on its node between its own colour and a highlight, in step with the game clock.</summary>
public class BlinkImage : BlinkGraphic<Image>
{
    public Image? img;

    protected override Image? Target
    {
        get => img;
        set => img = value;
    }
}
