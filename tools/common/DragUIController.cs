using System.Numerics;
using Zorv.Engine;

/// <summary>
/// Lets the user drag a panel inside its parent by a handle: a press on the handle (this object)
/// starts the drag, the panel then follows the pointer in the parent's local space; any press on
/// the panel brings it above its siblings.
/// </summary>
public class DragUIController : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public LayoutRect? targetObject;
    public Vector2 Local_Pointer_Position;
    public Vector3 Panel_Local_Position;
    public LayoutRect? parentRectTransform;
    public LayoutRect? targetRectTransform;
    public bool isEnter;

    protected override void Start()
    {
        targetObject ??= GetComponent<LayoutRect>();
        parentRectTransform = targetObject?.Transform.Parent?.SceneObject.GetComponent<LayoutRect>();
        targetRectTransform = targetObject;
    }

    public void OnPointerDown(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (targetRectTransform == null)
            return;
        SceneObject? hit = data.rawPointerPress ?? data.pointerEnter;
        if (hit == SceneObject && parentRectTransform != null)
        {
            Panel_Local_Position = targetRectTransform.Transform.LocalPosition;
            LayoutRect.ScreenPointToLocalPointInRectangle(parentRectTransform, data.position, data.pressEventCamera, out Local_Pointer_Position);
            isEnter = true;
        }
        targetRectTransform.Transform.SetAsLastSibling();
    }

    public void OnDrag(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!isEnter || targetRectTransform == null || parentRectTransform == null)
            return;
        if (LayoutRect.ScreenPointToLocalPointInRectangle(parentRectTransform, data.position, data.pressEventCamera, out Vector2 local))
        {
            Vector2 d = local - Local_Pointer_Position;
            targetRectTransform.Transform.LocalPosition = Panel_Local_Position + new Vector3(d.X, d.Y, 0);
        }
    }

    public void OnPointerUp(PointerEventData data) => isEnter = false;
}
