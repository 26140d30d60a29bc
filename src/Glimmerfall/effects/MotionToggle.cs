using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Effects;

/// <summary>
/// The settings' "Reduce motion" switch, on a toggle: it shows the stored setting each time it is shown, says
/// "On" or "Off" on its plate, and a click changes the setting and stores it at once.
/// </summary>
public sealed class MotionToggle : Component
{
    public PlayEffects? effects;
    public TextLabel? state;
    public Image? plate;

    public static readonly Color OnColour = new(1f, 0.84f, 0.45f, 1f);
    public static readonly Color OffColour = new(0.85f, 0.85f, 0.95f, 1f);

    Toggle? toggle;

    protected override void Awake()
    {
        toggle = Node.GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(Changed);
    }

    protected override void OnEnable()
    {
        if (toggle == null || effects == null) return;
        toggle.SetIsOnWithoutNotify(effects.ReducedMotion);
        Show(effects.ReducedMotion);
    }

    void Changed(bool on)
    {
        effects?.SetReducedMotion(on);
        Show(on);
    }

    void Show(bool on)
    {
        if (state != null) state.Text = on ? "On" : "Off";
        if (plate != null) plate.Color = on ? OnColour : OffColour;
    }
}
