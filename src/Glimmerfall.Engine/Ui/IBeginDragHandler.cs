namespace Glimmerfall.Engine.Ui;

/// <summary>Receives the start of a drag: the pointer, held since a press on this element, has moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
