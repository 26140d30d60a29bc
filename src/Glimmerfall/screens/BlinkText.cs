using Glimmerfall.Engine.Text;

namespace Glimmerfall.Screens;

/// <summary>Pulses the text label on its node between its own colour and a highlight, in step with the game clock.</summary>
public class BlinkText : BlinkGraphic<TextLabel>
{
    public TextLabel? tmp;

    protected override TextLabel? Target
    {
        get => tmp;
        set => tmp = value;
    }
}
