using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Passes its object's drag events on as they came; a press counts as a drag step and a release as the end.</summary>
public sealed class DragInforTransmit : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public sealed class DragEvent : EngineEvent<PointerEventData> { }

    private readonly DragEvent m_OnBeginDrag = new();
    private readonly DragEvent m_OnDrag = new();
    private readonly DragEvent m_OnEndDrag = new();

    public DragEvent onBeginDrag => m_OnBeginDrag;
    public DragEvent onDrag => m_OnDrag;
    public DragEvent onEndDrag => m_OnEndDrag;

    public void OnBeginDrag(PointerEventData eventData) => m_OnBeginDrag.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => m_OnDrag.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => m_OnEndDrag.Invoke(eventData);
    public void OnPointerDown(PointerEventData eventData) => m_OnDrag.Invoke(eventData);
    public void OnPointerUp(PointerEventData eventData) => m_OnEndDrag.Invoke(eventData);
}
