namespace Glimmerfall.Engine.Ui;

/// <summary>Receives a click: a press and a release over the same element, not cancelled by a drag.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
