/*
 * Replaces the drag steps of Draggable so that a temporary ghost follows the pointer while the
 * item keeps its parent. The base class still decides whether a drag may start and records the
 * current item; BeginStep then builds the ghost, MoveStep places it and EndStep destroys it.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>A draggable item that stays in place and drags a copy of its image instead.</summary>
public sealed class DraggableImage : Draggable
{
    public SceneObject? m_goReplace;

    protected override void BeginStep(PointerEventData e)
    {
        if (m_goReplace != null) return;
        var ghost = new SceneObject(SceneObject.Name + "_drag_replace");
        var rect = ghost.AddComponent<LayoutRect>();
        var image = ghost.AddComponent<UIImage>();
        var own = GetComponent<UIImage>();
        var ownRect = GetComponent<LayoutRect>();
        if (own != null)
        {
            image.sprite = own.sprite;
            image.color = own.color;
            // Same sprite, aspect ratio kept: the ghost takes the item's own size.
            if (ownRect != null) rect.SizeDelta = ownRect.SizeDelta;
        }
        var canvas = Canvas;
        if (canvas != null) ghost.Transform.SetParent(canvas.Transform, false);
        // The ghost lies under the pointer, so it must let rays through for the drop to reach the
        // target below.
        ghost.AddComponent<CanvasGroup>().blocksRaycasts = false;
        m_goReplace = ghost;
    }

    protected override void MoveStep(PointerEventData e)
    {
        if (m_goReplace != null) m_goReplace.Transform.Position = new Vector3(e.position.X, e.position.Y, 0);
    }

    protected override void EndStep(PointerEventData e)
    {
        if (m_goReplace != null) DestroyNow(m_goReplace);
        m_goReplace = null;
        SceneObject.SetActive(true);
        curDraggable = null;
    }

    /// <summary>
    /// Left empty because the base version would swap parents, and this item gives up its place to
    /// no other.
    /// </summary>
    protected override void DropStep(Draggable dropped) { }

    /// <summary>
    /// The ghost may hang under the canvas, where it would outlive an item destroyed in mid-drag.
    /// </summary>
    protected override void OnDestroy()
    {
        if (m_goReplace != null) DestroyNow(m_goReplace);
        m_goReplace = null;
        base.OnDestroy();
    }
}
