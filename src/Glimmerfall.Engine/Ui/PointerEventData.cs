using System.Numerics;

namespace Glimmerfall.Engine.Ui;

/// <summary>The pointer as an event sees it. Positions and movements are screen pixels, origin bottom left.</summary>
public sealed class PointerEventData
{
    /// <summary>
    /// Which pointer this is: 0 for the mouse or the first finger, otherwise the finger id of the touch, so the
    /// same number finds the touch in the frame's touch list.
    /// </summary>
    public int PointerId { get; set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>True between the begin-drag and the end-drag events.</summary>
    public bool Dragging { get; set; }
}
