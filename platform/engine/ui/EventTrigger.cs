/*
 * Passes UI events on to listeners kept per event kind. A handler is called with the event data
 * and gives it to Raise together with its kind, and Raise invokes the matching EngineEvent in
 * m_triggers. Those events exist only for kinds that Entry has been asked for, so listeners are
 * added and removed through Entry.
 */
namespace Zorv.Engine;

/// <summary>
/// Relays every event the event system sends to its object to listeners registered per event kind
/// (scene data or code). Subclasses may take over single events by overriding them.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// The numbers follow the position, from PointerEnter as 0 to Cancel as 16. Inserting a name in
    /// the middle shifts the later ones, which matters wherever a kind is stored as a number.
    /// </summary>
    public enum EventTriggerType
    {
        PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected,
        Select, Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
    }

    private readonly Dictionary<EventTriggerType, EngineEvent<BaseEventData>> m_triggers = new();

    /// <summary>The listeners of one event kind (made on first use).</summary>
    public EngineEvent<BaseEventData> Entry(EventTriggerType type)
    {
        // Later calls return the same event, so a listener added through one call can be removed
        // through another.
        if (!m_triggers.TryGetValue(type, out var e)) m_triggers[type] = e = new EngineEvent<BaseEventData>();
        return e;
    }

    private void Raise(EventTriggerType type, BaseEventData data)
    {
        // Looks the kind up without Entry, so an event nobody has asked for creates nothing and is
        // dropped.
        if (m_triggers.TryGetValue(type, out var e)) e.Invoke(data);
    }

    /// <summary>
    /// An override replaces the relay for its event: unless it calls the base method, listeners of
    /// that kind are not invoked. Listeners receive the data typed as BaseEventData and must cast
    /// it to PointerEventData to read pointer details.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Raise(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);
    /// <summary>
    /// From here on the handlers take plain BaseEventData, so a listener shared with pointer kinds
    /// should test the type before casting.
    /// </summary>
    public virtual void OnSelect(BaseEventData eventData) => Raise(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Raise(EventTriggerType.Deselect, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Raise(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Raise(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Raise(EventTriggerType.Cancel, eventData);
}
