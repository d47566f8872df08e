namespace Breachline.Platform.UI;

/// <summary>Implemented by a UI component that wants every movement of a dragging pointer, routed to its object (or a child without its own handler).</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
