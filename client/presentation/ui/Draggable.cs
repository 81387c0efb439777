using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// A UI item the player carries with the pointer: it returns to its place at the end of the drag unless a
/// drop zone or another item that accepts it moves it. At most one item is dragged at a time. While carried
/// it lets pointer rays through, so the drop reaches what lies under the pointer.
/// </summary>
public class Draggable : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public delegate bool GetDragEnableEventHandler();
    public delegate object? GetUserDataEventHandler();
    public delegate void OnBeginDragEventHandler();
    public delegate void OnEndDragEventHandler();
    public delegate bool OnAcceptEventHandler(object? userData);

    public static Draggable? curDraggable;

    public Transform? parentToReturnTo;
    public int siblingIndex;
    public bool m_bDragEnable;
    public CanvasGroup? m_CanvasGroup;
    public GetDragEnableEventHandler? getDragEnable;
    public GetUserDataEventHandler? getUserData;
    public OnBeginDragEventHandler? onBeginDrag;
    public OnEndDragEventHandler? onEndDrag;
    public OnAcceptEventHandler? onAccept;

    protected override void Awake() => m_CanvasGroup = GetComponent<CanvasGroup>();

    protected override void OnDestroy()
    {
        getDragEnable = null;
        getUserData = null;
        onBeginDrag = null;
        onEndDrag = null;
        onAccept = null;
        if (ReferenceEquals(curDraggable, this)) curDraggable = null;
    }

    public bool IsDragEnable() => m_bDragEnable;

    public void OnBeginDrag(PointerEventData e)
    {
        m_bDragEnable = true;
        if ((getDragEnable != null && !getDragEnable()) || curDraggable != null)
        {
            m_bDragEnable = false;
            return;
        }
        onBeginDrag?.Invoke();
        curDraggable = this;
        BeginStep(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (m_bDragEnable) MoveStep(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!m_bDragEnable) return;
        onEndDrag?.Invoke();
        EndStep(e);
    }

    public void OnDrop(PointerEventData e)
    {
        var dropped = DroppedItem(e);
        if (dropped == null || !dropped.m_bDragEnable || onAccept == null) return;
        if (onAccept(dropped.getUserData?.Invoke())) DropStep(dropped);
    }

    /// <summary>The carried item of a drop event: the draggable on the event's dragged object.</summary>
    internal static Draggable? DroppedItem(PointerEventData e) => e.pointerDrag?.GetComponent<Draggable>();

    /// <summary>Ends a drag early (any drag when the argument is none).</summary>
    public static void CancelDragging(Draggable? draggable)
    {
        var current = curDraggable;
        if (current == null || (draggable != null && !ReferenceEquals(draggable, current))) return;
        current.ReturnStep();
        curDraggable = null;
    }

    protected UICanvas? Canvas => Transform.Parent?.SceneObject.GetComponentInParent<UICanvas>();

    protected virtual void BeginStep(PointerEventData e)
    {
        parentToReturnTo = Transform.Parent;
        SetBlocksRaycasts(false);
        siblingIndex = Transform.GetSiblingIndex();
        var scale = Transform.LocalScale;
        var canvas = Canvas;
        if (canvas != null)
        {
            Transform.SetParent(canvas.Transform, true);
            Transform.SetAsLastSibling();
        }
        Transform.LocalScale = scale;
    }

    protected virtual void MoveStep(PointerEventData e)
    {
        var canvas = Canvas;
        if (canvas == null) return;
        if (canvas.worldCamera != null)
        {
            var p = canvas.worldCamera.ScreenPointToRay(e.position).Origin;
            Transform.Position = new Vector3(p.X, p.Y, 0);
        }
        else Transform.Position = new Vector3(e.position.X, e.position.Y, 0);
    }

    protected virtual void EndStep(PointerEventData e)
    {
        ReturnStep();
        curDraggable = null;
    }

    /// <summary>This item is the target of <paramref name="dropped"/>: the two swap places.</summary>
    protected virtual void DropStep(Draggable dropped)
    {
        int i = Transform.GetSiblingIndex();
        dropped.Transform.SetParent(Transform.Parent, true);
        dropped.Transform.SetSiblingIndex(i);
        dropped.Transform.LocalPosition = Vector3.Zero;
        Transform.SetParent(dropped.parentToReturnTo, true);
        Transform.SetSiblingIndex(dropped.siblingIndex);
        Transform.LocalPosition = Vector3.Zero;
        dropped.parentToReturnTo = null;
    }

    protected virtual void ReturnStep()
    {
        if (parentToReturnTo != null)
        {
            var scale = Transform.LocalScale;
            Transform.SetParent(parentToReturnTo, true);
            Transform.SetSiblingIndex(siblingIndex);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalScale = scale;
        }
        parentToReturnTo = null;
        SetBlocksRaycasts(true);
    }

    private void SetBlocksRaycasts(bool on)
    {
        if (m_CanvasGroup != null) m_CanvasGroup.blocksRaycasts = on;
        else if (GetComponent<UIGraphic>() is { } graphic) graphic.raycastTarget = on;
    }
}
