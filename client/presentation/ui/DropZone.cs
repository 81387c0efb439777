using Zorv.Engine;

namespace Zorv.UI;

/// <summary>A drop target: asks the scripts whether to take a dropped item and, when they do, becomes its new parent.</summary>
public sealed class DropZone : Behaviour, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public delegate bool OnAcceptEventHandler(object? userData);

    public OnAcceptEventHandler? onAccept;

    public void OnPointerEnter(PointerEventData e) { }
    public void OnPointerExit(PointerEventData e) { }

    public void OnDrop(PointerEventData e)
    {
        var dropped = Draggable.DroppedItem(e);
        if (dropped == null || onAccept == null) return;
        if (!onAccept(dropped.getUserData?.Invoke())) return;
        dropped.parentToReturnTo = Transform;
        dropped.siblingIndex = 0;
    }

    protected override void OnDestroy() => onAccept = null;
}
