using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Ui;

/// <summary>
/// The base of the controls the player presses (<see cref="Button"/>, <see cref="Toggle"/>, <see cref="Slider"/>):
/// an interactable flag and a colour tint on a target graphic for the normal, pressed and disabled states. The
/// tint multiplies the graphic's own colour, so code that sets that colour keeps working.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    Graphic? targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic the tint goes on; before the first frame, the graphic on this node if none was given.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic != null && targetGraphic != value) targetGraphic.TransitionTint = Color.White;
            targetGraphic = value;
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True between a press on this control and its release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, enabled on an active node, and not inside a group that is not interactable.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.InteractableAt(Node);

    protected internal override void Start() => TargetGraphic ??= Node.GetComponent<Graphic>();

    protected internal override void LateUpdate() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (TargetGraphic != null) TargetGraphic.TransitionTint = Color.White;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTint();
    }

    void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.TransitionTint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}
