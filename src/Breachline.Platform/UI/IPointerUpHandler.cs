namespace Breachline.Platform.UI;

/// <summary>Implemented by a UI component that wants pointer-up events, routed to its object (or a child without its own handler).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
