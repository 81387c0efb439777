/*
 * Forwards four drag and drop events to plain delegate fields, passing only the pointer's position
 * and skipping a field that is null.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Hands the screen position of each drag event of its object to a callback.</summary>
public sealed class Drag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public delegate void OnBeginDragCall(Vector2 vtPos);
    public delegate void OnDragCall(Vector2 vtPos);
    public delegate void OnEndDragCall(Vector2 vtPos);
    public delegate void OnDropCall(Vector2 vtPos);

    /// <summary>
    /// These are fields, not events: assigning with = replaces the handlers already there, while +=
    /// keeps them.
    /// </summary>
    public OnBeginDragCall? onBeginDrag;
    public OnDragCall? onDrag;
    public OnEndDragCall? onEndDrag;
    public OnDropCall? onDrop;

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(eventData.position);
    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData.position);
    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(eventData.position);
    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke(eventData.position);
}
