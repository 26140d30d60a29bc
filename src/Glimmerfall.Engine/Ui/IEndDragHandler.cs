namespace Glimmerfall.Engine.Ui;

/// <summary>Receives the end of a drag that began on this element, when the pointer is released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
