using Breachline.Platform.Objects;

namespace Breachline.Platform.UI;

/// <summary>Drag events as listener lists (begin, every movement, end), for code that listens rather than implements the handlers.</summary>
public sealed class DragEvents : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly UiEvent<PointerEventData> onBeginDrag = new();
    public readonly UiEvent<PointerEventData> onDrag = new();
    public readonly UiEvent<PointerEventData> onEndDrag = new();

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => onDrag.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => onEndDrag.Invoke(eventData);
}
