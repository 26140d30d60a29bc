using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;

namespace Glimmerfall.Engine.Ui;

/// <summary>
/// Sends the pointers' events to the interface; the scene adds one. Pointer 0 is the world's pointer (the mouse,
/// or the first finger); every other finger of the frame's touch list is a pointer of its own, under its finger
/// id, so a thumb on a joystick and another on a look area are followed apart. Each frame it finds, for each
/// pointer, the topmost graphic under it (canvases by sort order, within one the last drawn first). An event goes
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

    readonly Pointer mouse = new(0);
    readonly List<Pointer> fingers = new();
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
        Track(mouse, input.PointerPressed, input.PointerHeld, input.PointerPosition);

        foreach (var f in fingers) f.Seen = false;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.fingerId == 0) continue;
            var finger = FingerOf(touch.fingerId);
            finger.Seen = true;
            bool held = touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            Track(finger, touch.phase == TouchPhase.Began, held, touch.position);
        }

        // A finger that left the list without ending is let go where it was last seen.
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (!f.Seen && f.Tracking) Release(f, f.LastPosition);
            if (!f.Tracking) fingers.RemoveAt(i);
        }
    }

    protected internal override void OnDisable()
    {
        Cancel(mouse);
        foreach (var f in fingers) Cancel(f);
        fingers.Clear();
    }

    Pointer FingerOf(int id)
    {
        foreach (var f in fingers)
            if (f.Data.PointerId == id)
                return f;
        var made = new Pointer(id);
        fingers.Add(made);
        return made;
    }

    void Track(Pointer p, bool pressed, bool held, Vector2 position)
    {
        if (pressed)
        {
            if (p.Tracking) Release(p, position);
            Press(p, position);
        }
        else if (p.Tracking)
        {
            Move(p, position);
            if (!held) Release(p, position);
        }

        p.LastPosition = position;
    }

    void Cancel(Pointer p)
    {
        if (!p.Tracking) return;
        Send(p.PressNode, Up, p.Data);
        if (p.Data.Dragging) Send(p.DragNode, EndDrag, p.Data);
        p.Reset();
    }

    void Press(Pointer p, Vector2 position)
    {
        var hit = Raycast(position)?.Node;
        var data = p.Data;
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        p.Tracking = true;
        p.EligibleForClick = true;
        p.LastPosition = position;

        p.ClickNode = HandlerOf<IPointerClickHandler>(hit);
        p.DragNode = HandlerOf<IDragHandler>(hit);
        p.PressNode = HandlerOf<IPointerDownHandler>(hit);
        if (p.PressNode != null) Send(p.PressNode, Down, data);
        else p.PressNode = p.ClickNode;
    }

    void Move(Pointer p, Vector2 position)
    {
        var data = p.Data;
        data.Delta = position - p.LastPosition;
        data.Position = position;
        if (!data.Dragging && p.DragNode != null && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            Send(p.DragNode, BeginDrag, data);
            if (p.PressNode != p.DragNode)
            {
                Send(p.PressNode, Up, data);
                p.PressNode = null;
                p.EligibleForClick = false;
            }
        }

        if (data.Dragging && data.Delta != Vector2.Zero) Send(p.DragNode, Dragging, data);
    }

    void Release(Pointer p, Vector2 position)
    {
        var data = p.Data;
        data.Position = position;
        var under = HandlerOf<IPointerClickHandler>(Raycast(position)?.Node);
        Send(p.PressNode, Up, data);
        if (p.EligibleForClick && p.ClickNode != null && under == p.ClickNode) Send(p.ClickNode, Click, data);
        if (data.Dragging) Send(p.DragNode, EndDrag, data);
        p.Reset();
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

    static void Send<T>(Node? node, Action<T, PointerEventData> call, PointerEventData data) where T : class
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
        var first = World.FirstEventSystem;
        if (first == this) return true;
        if (!warnedDuplicate)
        {
            warnedDuplicate = true;
            World.Log.Warn($"A second event system on '{Node.Name}' stays idle; the one on '{first?.Node.Name}' sends the pointer's events.");
        }

        return false;
    }

    /// <summary>What one pointer is doing: where it went down, which nodes its press found, whether it drags.</summary>
    sealed class Pointer
    {
        public Pointer(int id) => Data = new PointerEventData { PointerId = id };

        public PointerEventData Data { get; }

        public Node? PressNode;
        public Node? ClickNode;
        public Node? DragNode;
        public bool Tracking;
        public bool EligibleForClick;
        public bool Seen;
        public Vector2 LastPosition;

        public void Reset()
        {
            Tracking = false;
            Data.Dragging = false;
            PressNode = ClickNode = DragNode = null;
        }
    }
}
