using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Audio;

/// <summary>
/// On the slider of the swipe sensitivity: it shows the stored value. Its changes reach the board's setting
/// through the handlers the scene gives the slider; showing the stored value does not pass through them, so it
/// writes nothing.
/// </summary>
public sealed class SensibilitySlider : Component
{
    protected override void Start() => Node.GetComponent<Slider>()?.SetValueWithoutNotify(Grid.GetSensibility());
}
