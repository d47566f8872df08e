using Breachline.Platform.Objects;

namespace Breachline.Platform.UI;

/// <summary>
/// Pointer events as listener lists on an object: add entries by event type, remove them all with
/// <c>triggers.Clear()</c>. Entries run in list order.
/// </summary>
public sealed class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum EventType { PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

    public sealed class Entry
    {
        public EventType eventID;
        public readonly UiEvent<PointerEventData> callback = new();
    }

    public readonly List<Entry> triggers = new();

    /// <summary>Adds an entry for <paramref name="type"/> with one listener and returns it.</summary>
    public Entry Add(EventType type, Action<PointerEventData> listener)
    {
        var e = new Entry { eventID = type };
        e.callback.AddListener(listener);
        triggers.Add(e);
        return e;
    }

    private void Raise(EventType type, PointerEventData data)
    {
        for (var i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == type) triggers[i].callback.Invoke(data);
    }

    public void OnPointerDown(PointerEventData eventData) => Raise(EventType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Raise(EventType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Raise(EventType.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Raise(EventType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Raise(EventType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Raise(EventType.EndDrag, eventData);
}
