namespace Glimmerfall.Engine.Ui;

/// <summary>An on/off control: a click flips <see cref="IsOn"/>; the checkmark graphic shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    Graphic? checkmark;

    /// <summary>Runs with the new state each time it changes.</summary>
    public UiEvent<bool> OnValueChanged { get; set; } = new();

    public Graphic? Checkmark
    {
        get => checkmark;
        set
        {
            if (checkmark != null && checkmark != value) checkmark.ShownAlpha = 1f;
            checkmark = value;
            ShowCheckmark();
        }
    }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ShowCheckmark();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without running the listeners, to show a stored setting.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowCheckmark();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    void ShowCheckmark()
    {
        if (checkmark != null) checkmark.ShownAlpha = isOn ? 1f : 0f;
    }
}
