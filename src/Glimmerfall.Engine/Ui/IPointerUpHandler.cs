namespace Glimmerfall.Engine.Ui;

/// <summary>Receives the release of a press that this element received, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
