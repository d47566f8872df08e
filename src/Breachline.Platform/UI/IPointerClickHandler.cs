namespace Breachline.Platform.UI;

/// <summary>Implemented by a UI component that wants clicks (down and up on the same object), routed to its object (or a child without its own handler).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
