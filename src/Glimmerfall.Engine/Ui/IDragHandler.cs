namespace Glimmerfall.Engine.Ui;

/// <summary>Receives each movement of the pointer while a drag that began on this element goes on.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
