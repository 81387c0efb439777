using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>An invisible UI area that reports where it was clicked, in its rectangle's units from the pivot.</summary>
public sealed class ClickedOnUI : UIGraphic, IPointerClickHandler
{
    public delegate void OnMouseClickEventHandler(Vector2 mousePos);

    public OnMouseClickEventHandler? onMouseClick;

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        LayoutRect.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out _);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (LayoutRect.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local))
            onMouseClick?.Invoke(local);
    }
}
