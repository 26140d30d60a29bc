using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Ui;

/// <summary>
/// A horizontal control for a value between <see cref="MinValue"/> and <see cref="MaxValue"/>, left to right.
/// Pressing or dragging puts the value under the pointer: along the handle's parent rectangle when there is a
/// handle (so the handle stays under the finger), else along the slider's own. The fill rectangle stretches from
/// its parent's left edge to the value, and the handle's anchors sit at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    float minValue;
    float maxValue = 1f;
    float value;
    RectTransform? fillRect;
    RectTransform? handleRect;

    /// <summary>Runs with the new value each time it changes.</summary>
    public UiEvent<float> OnValueChanged { get; set; } = new();

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Value = this.value;
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Value = this.value;
            UpdateVisuals();
        }
    }

    /// <summary>The value, kept between the two bounds; a change runs the listeners.</summary>
    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 at the minimum, 1 at the maximum).</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : MathUtil.Clamp01((value - minValue) / (maxValue - minValue));
        set => Value = minValue + (maxValue - minValue) * MathUtil.Clamp01(value);
    }

    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value without running the listeners, to show a stored setting.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    void Set(float newValue, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        newValue = float.IsNaN(newValue) ? lo : Math.Clamp(newValue, lo, hi);
        if (newValue == value) return;
        value = newValue;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(newValue);
    }

    void SetFromPointer(Vector2 screen)
    {
        var area = handleRect?.Node.Parent ?? Node;
        var frame = UiLayout.FrameOf(area);
        if (frame.Local.width <= 0f || !frame.TryToLocal(screen, out var local)) return;
        NormalizedValue = (local.X - frame.Local.x) / frame.Local.width;
    }

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (fillRect != null)
        {
            fillRect.AnchorMin = fillRect.AnchorMin with { X = 0f };
            fillRect.AnchorMax = fillRect.AnchorMax with { X = t };
        }

        if (handleRect != null)
        {
            handleRect.AnchorMin = handleRect.AnchorMin with { X = t };
            handleRect.AnchorMax = handleRect.AnchorMax with { X = t };
        }
    }
}
