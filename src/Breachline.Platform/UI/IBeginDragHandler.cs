namespace Breachline.Platform.UI;

/// <summary>Implemented by a UI component that wants to know when a drag starts, routed to its object (or a child without its own handler).</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
