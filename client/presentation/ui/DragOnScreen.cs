/*
 * Moves a handle about its parent's origin and reports pointer movement as a fraction of the
 * screen width. OnBeginDrag records the finger and the start position, OnDrag follows that finger
 * alone, and Release puts the handle back at local zero. The handle's resting place must therefore
 * be its parent's origin.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// A drag handle: follows the finger that started the drag within a radius (a fraction of the screen width),
/// reports scaled drag deltas and springs back when released. Scene values: "radius", "sensitive", "hideParentImage".
/// </summary>
public sealed class DragOnScreen : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler, IPointerExitHandler
{
    public sealed class BeginDragEvent : EngineEvent { }
    public sealed class EndDragEvent : EngineEvent { }
    public sealed class DragEvent : EngineEvent<Vector2> { }

    private readonly BeginDragEvent m_OnBeginDrag = new();
    private readonly EndDragEvent m_OnEndDrag = new();
    private readonly DragEvent m_OnDrag = new();

    public float radius = 0.5f;
    public float sensitive = 1f;
    public bool hideParentImage;
    public Transform? parentToReturnTo;
    public UIImage? parentImage;
    /// <summary>
    /// The finger that owns the drag; -1 while there is none.
    /// </summary>
    public int m_PointerID = -1;
    public Vector2 originalPos;

    public BeginDragEvent onBeginDrag => m_OnBeginDrag;
    public EndDragEvent onEndDrag => m_OnEndDrag;
    public DragEvent onDrag => m_OnDrag;

    protected override void ApplySceneValues(SceneValues values)
    {
        radius = values.GetFloat("radius", radius);
        sensitive = values.GetFloat("sensitive", sensitive);
        hideParentImage = values.GetBool("hideParentImage", hideParentImage);
    }

    protected override void Awake()
    {
        parentToReturnTo = Transform.Parent;
        var p = Transform.Position;
        originalPos = new Vector2(p.X, p.Y);
        parentImage = parentToReturnTo?.SceneObject.GetComponent<UIImage>();
        if (hideParentImage && parentImage != null) parentImage.Enabled = false;
        m_PointerID = -1;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (parentImage != null) parentImage.Enabled = true;
        m_PointerID = e.pointerId;
        var p = Transform.Position;
        // Read again at each start, so a handle whose parent has moved since Awake is still
        // measured from where it is now.
        originalPos = new Vector2(p.X, p.Y);
        m_OnBeginDrag.Invoke();
    }

    public void OnDrag(PointerEventData e)
    {
        if (parentToReturnTo == null || e.pointerId != m_PointerID) return;
        float w = Math.Max(1, Input.screenWidth);
        var d = (e.position - originalPos) / w;
        // With a width of 1000 and a radius of 0.5, a pull of 800 gives 0.8, is cut to 0.5 and
        // places the handle 500 away.
        if (d.Length() > radius) d = radius * Vector2.Normalize(d);
        Transform.LocalPosition = new Vector3(d.X * w, d.Y * w, 0);
        // The reported delta is not limited by the radius, so it keeps coming while the handle
        // rests at its limit. At sensitivity 1, 20 pixels of 1000 give 0.02.
        m_OnDrag.Invoke(e.delta / w * sensitive);
    }

    public void OnEndDrag(PointerEventData e) => Release();

    protected override void OnDisable() => Release();

    /// <summary>
    /// Also runs when the component is disabled, so listeners can get the end event without a drag
    /// before it.
    /// </summary>
    private void Release()
    {
        Transform.LocalPosition = Vector3.Zero;
        m_PointerID = -1;
        if (hideParentImage && parentImage != null) parentImage.Enabled = false;
        m_OnEndDrag.Invoke();
    }

    public void OnPointerUp(PointerEventData e) { }
    public void OnPointerExit(PointerEventData e) { }
}
