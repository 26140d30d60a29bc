using System.Numerics;

namespace Glimmerfall.Platform;

/// <summary>
/// Sends the pointer's events to the interface; the scene adds one. Each frame it reads the world's pointer and
/// finds the topmost graphic under it (canvases by sort order, within one the last drawn first). An event goes
/// to the first node, from the hit one up its parents, with an enabled component that handles it, and to every
/// such component on that node. Down goes out on press; up, on release, to the node that got the down; a click
/// when the release is over the node whose click handler the press found. Moving more than
/// <see cref="DragThreshold"/> while held begins a drag on the press's drag handler; drag events follow each
/// move and an end-drag the release. A drag that begins on another node than the press's cancels the press and
/// its click, so dragging a carousel does not click the button under the finger.
/// </summary>
public sealed class EventSystem : Component
{
    static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, e) => h.OnPointerDown(e);
    static readonly Action<IPointerUpHandler, PointerEventData> Up = static (h, e) => h.OnPointerUp(e);
    static readonly Action<IPointerClickHandler, PointerEventData> Click = static (h, e) => h.OnPointerClick(e);
    static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    static readonly Action<IDragHandler, PointerEventData> Dragging = static (h, e) => h.OnDrag(e);
    static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, e) => h.OnEndDrag(e);

    readonly PointerEventData data = new();
    readonly List<EventSystem> systems = new();
    Node? pressNode;
    Node? clickNode;
    Node? dragNode;
    bool tracking;
    bool eligibleForClick;
    Vector2 lastPosition;
    bool warnedDuplicate;

    /// <summary>How far, in screen pixels, the held pointer must move from where it went down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>True when the pointer is over a graphic that takes the pointer, at this moment of the frame.</summary>
    public bool IsPointerOverUi => Raycast(World.Input.PointerPosition) != null;

    /// <summary>The topmost graphic that takes the pointer at a screen point (pixels), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => UiRaycaster.Raycast(World, screenPoint);

    protected internal override void Update()
    {
        if (!IsFirst()) return;
        var input = World.Input;
        var position = input.PointerPosition;
        if (input.PointerPressed)
        {
            if (tracking) Release(position);
            Press(position);
        }
        else if (tracking)
        {
            Move(position);
            if (!input.PointerHeld) Release(position);
        }

        lastPosition = position;
    }

    protected internal override void OnDisable()
    {
        if (!tracking) return;
        Send(pressNode, Up);
        if (data.Dragging) Send(dragNode, EndDrag);
        Reset();
    }

    void Press(Vector2 position)
    {
        var hit = Raycast(position)?.Node;
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        tracking = true;
        eligibleForClick = true;
        lastPosition = position;

        clickNode = HandlerOf<IPointerClickHandler>(hit);
        dragNode = HandlerOf<IDragHandler>(hit);
        pressNode = HandlerOf<IPointerDownHandler>(hit);
        if (pressNode != null) Send(pressNode, Down);
        else pressNode = clickNode;
    }

    void Move(Vector2 position)
    {
        data.Delta = position - lastPosition;
        data.Position = position;
        if (!data.Dragging && dragNode != null && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            Send(dragNode, BeginDrag);
            if (pressNode != dragNode)
            {
                Send(pressNode, Up);
                pressNode = null;
                eligibleForClick = false;
            }
        }

        if (data.Dragging && data.Delta != Vector2.Zero) Send(dragNode, Dragging);
    }

    void Release(Vector2 position)
    {
        data.Position = position;
        var under = HandlerOf<IPointerClickHandler>(Raycast(position)?.Node);
        Send(pressNode, Up);
        if (eligibleForClick && clickNode != null && under == clickNode) Send(clickNode, Click);
        if (data.Dragging) Send(dragNode, EndDrag);
        Reset();
    }

    void Reset()
    {
        tracking = false;
        data.Dragging = false;
        pressNode = clickNode = dragNode = null;
    }

    /// <summary>The hit node or its nearest parent with an enabled component of type T.</summary>
    static Node? HandlerOf<T>(Node? hit) where T : class
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled)
                    return n;
        }

        return null;
    }

    void Send<T>(Node? node, Action<T, PointerEventData> call) where T : class
    {
        if (node == null || node.IsDestroyed || !node.ActiveInHierarchy) return;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
                call(handler, data);
    }

    /// <summary>Only the first enabled event system sends events, so a second one added by mistake cannot double them.</summary>
    bool IsFirst()
    {
        systems.Clear();
        World.FindAll(systems);
        EventSystem? first = null;
        foreach (var s in systems)
        {
            if (s.IsActiveAndEnabled)
            {
                first = s;
                break;
            }
        }

        systems.Clear();
        if (first == this) return true;
        if (!warnedDuplicate)
        {
            warnedDuplicate = true;
            World.Log.Warn($"A second event system on '{Node.Name}' stays idle; the one on '{first?.Node.Name}' sends the pointer's events.");
        }

        return false;
    }
}
