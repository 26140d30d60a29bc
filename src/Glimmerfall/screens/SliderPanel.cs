using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>
/// Slides its node between a closed and an open marker with an eased move, through the states of
/// <see cref="PanelState"/>. Each step blends from where the panel is towards the marker by the smooth step of
/// the move's progress, so it eases in and is exactly on the marker when the progress reaches 1, after
/// 1 / <see cref="speed"/> seconds. The per-frame step switches itself off while the panel rests.
/// </summary>
public class SliderPanel : Component
{
    /// <summary>Marker whose local position, and layout rectangle, is the closed place.</summary>
    public Node? closePos;

    /// <summary>Marker whose local position is the open place.</summary>
    public Node? openPos;

    /// <summary>Moves per second: the move is done when <see cref="time"/> reaches 1.</summary>
    public float speed = 0.5f;

    public PanelState state;

    /// <summary>Progress of the current move; grows by frame time × speed.</summary>
    public float time;

    /// <summary>Writing it stores the state, switches the per-frame step on and calls <see cref="OnStateChange"/>; <see cref="time"/> is kept.</summary>
    public PanelState State
    {
        get => state;
        set
        {
            state = value;
            Enabled = true;
            OnStateChange(state);
        }
    }

    public bool IsOpened => state == PanelState.OPENED;

    public bool IsClosed => state == PanelState.CLOSED;

    protected override void Start()
    {
        if (closePos != null) Node.LocalPosition = closePos.LocalPosition;
        State = PanelState.CLOSED;
    }

    protected override void Update()
    {
        switch (state)
        {
            case PanelState.CLOSING:
                if (closePos == null || MovePanelTo(closePos.LocalPosition)) State = PanelState.CLOSED;
                break;
            case PanelState.OPENING:
                if (openPos == null || MovePanelTo(openPos.LocalPosition)) State = PanelState.OPENED;
                break;
            default:
                Enabled = false;
                break;
        }
    }

    public void Show()
    {
        if (state is PanelState.OPENED or PanelState.OPENING) return;
        Move(PanelState.OPENING);
    }

    public void Hide()
    {
        if (state is PanelState.CLOSED or PanelState.CLOSING) return;
        Move(PanelState.CLOSING);
    }

    /// <summary>Reverses the move under way, or starts the opposite one.</summary>
    public void Undo() => Move(state is PanelState.CLOSED or PanelState.CLOSING ? PanelState.OPENING : PanelState.CLOSING);

    /// <summary>Closed at once, even when closed already: the panel takes the closed marker's layout rectangle.</summary>
    public void ForceHide()
    {
        Move(PanelState.CLOSED);
        var panel = Node.GetComponent<RectTransform>();
        var marker = closePos?.GetComponent<RectTransform>();
        if (panel == null || marker == null) return;
        panel.AnchorMin = marker.AnchorMin;
        panel.AnchorMax = marker.AnchorMax;
        panel.AnchoredPosition = marker.AnchoredPosition;
        panel.SizeDelta = marker.SizeDelta;
    }

    /// <summary>The hook of every state change, called after the new state is stored.</summary>
    protected virtual void OnStateChange(PanelState newState) { }

    void Move(PanelState to)
    {
        State = to;
        time = 0f;
    }

    /// <summary>One eased step towards a local position; true on arrival.</summary>
    bool MovePanelTo(Vector3 target)
    {
        time += Time.DeltaTime * speed;
        float s = MathUtil.SmoothStep(0f, 1f, time);
        var current = Node.LocalPosition;
        float x = current.X + (target.X - current.X) * s;
        float y = current.Y + (target.Y - current.Y) * s;
        Node.LocalPosition = new Vector3(x, y, 0f);
        if (new Vector2(target.X - x, target.Y - y).Length() >= 0.01f) return false;
        Node.LocalPosition = target;
        return true;
    }
}
