namespace Breachline.Platform.UI;

/// <summary>Implemented by a UI component that wants pointer-down events, routed to its object (or a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
