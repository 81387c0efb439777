/*
 * Turns pointer or simulated drags into a thumb position and a quantised direction, and decides
 * when running outlasts the release. Scene values leave paths that Awake resolves and Start turns
 * into radii; DragStep then sets the thumb and m_DrageOffset, which Update reports each frame
 * while m_IsDrag is set. Update also chooses the m_Radius that the next DragStep clamps to and
 * runs the lock timer, whose progress EndStep reads from progressImage. A locked stick keeps
 * m_IsDrag set, so reports continue until OnPointerUp or one of the forced ends clears it.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// An on-screen movement stick: the thumb follows the drag inside the walk area, a quantised unit direction
/// is reported every frame as walking or running, and holding the thumb beyond the walk area in the upper
/// sector for the lock time locks running after release. Pointer offsets in screen pixels are the thumb's
/// local position (the canvas at scale 1). Scene values: "walkImage", "thumbImage", "progressImage",
/// "parentTransform" (paths below this object; empty for the object itself), "walkRadiusBase",
/// "runRadiusBase", "lockTime", "sensitive", "angleToShowLock", "lockSupport", "speed".
/// </summary>
public sealed class Joystick : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler, IPointerDownHandler
{
    public sealed class BeginMoveEvent : EngineEvent { }
    public sealed class MoveEvent : EngineEvent<Vector2> { }
    public sealed class WalkEvent : EngineEvent<Vector2> { }
    public sealed class RunEvent : EngineEvent<Vector2> { }
    public sealed class EndMoveEvent : EngineEvent { }
    public sealed class FireEvent : EngineEvent { }

    public UIImage? walkImage, thumbImage, progressImage;
    public LayoutRect? parentTransform;
    public float walkRadiusBase = 0.5f, runRadiusBase = 1f;
    public float m_WalkRadius = 10, m_RunRadius = 20, m_Radius;
    public float sensitive = 0.15f;
    public float angleToShowLock = 60;
    public bool lockSupport = true;
    public float lockTime = 1f;
    public float m_LockedTime;
    public float speed = 5;
    public LayoutRect? m_WalkTransform, m_ThumbTransform;
    public Vector3 m_OriginalPos;
    public bool m_Lock, m_IsDrag;
    /// <summary>
    /// m_DrageOffset is a unit vector, or zero at rest and for drags too small to survive the
    /// quantising in DragStep.
    /// </summary>
    public Vector2 m_DrageOffset, m_Delta, m_TotalDelta;

    private readonly BeginMoveEvent m_OnBeginMove = new();
    private readonly MoveEvent m_OnMove = new();
    private readonly WalkEvent m_OnWalk = new();
    private readonly RunEvent m_OnRun = new();
    private readonly EndMoveEvent m_OnEndMove = new();
    private readonly FireEvent m_onFire = new();
    private string?[] m_paths = new string?[4];

    public BeginMoveEvent onBeginMove => m_OnBeginMove;
    public MoveEvent onDrag => m_OnMove;
    public WalkEvent onWalk => m_OnWalk;
    public RunEvent onRun => m_OnRun;
    public EndMoveEvent onEndMove => m_OnEndMove;
    public FireEvent onFireEvent => m_onFire;

    protected override void ApplySceneValues(SceneValues values)
    {
        // Awake picks these paths by index, so the order here must match it.
        m_paths = [values.GetString("walkImage"), values.GetString("thumbImage"), values.GetString("progressImage"), values.GetString("parentTransform")];
        walkRadiusBase = values.GetFloat("walkRadiusBase", walkRadiusBase);
        runRadiusBase = values.GetFloat("runRadiusBase", runRadiusBase);
        lockTime = values.GetFloat("lockTime", lockTime);
        sensitive = values.GetFloat("sensitive", sensitive);
        angleToShowLock = values.GetFloat("angleToShowLock", angleToShowLock);
        lockSupport = values.GetBool("lockSupport", lockSupport);
        speed = values.GetFloat("speed", speed);
        // DragStep divides by this value; the negated test also rejects NaN.
        if (!(sensitive > 0)) throw new SceneDataException("Joystick: \"sensitive\" is a positive number");
    }

    /// <summary>
    /// A null path or one that finds nothing gives null; an empty path means this object itself.
    /// </summary>
    private T? Resolve<T>(string? path) where T : class =>
        path == null ? null : (path.Length == 0 ? Transform : Transform.Find(path))?.SceneObject.GetComponent<T>();

    protected override void Awake()
    {
        walkImage ??= Resolve<UIImage>(m_paths[0]);
        thumbImage ??= Resolve<UIImage>(m_paths[1]);
        progressImage ??= Resolve<UIImage>(m_paths[2]);
        parentTransform ??= Resolve<LayoutRect>(m_paths[3]);
    }

    protected override void Start()
    {
        m_WalkTransform = walkImage?.GetComponent<LayoutRect>();
        m_ThumbTransform = thumbImage?.GetComponent<LayoutRect>();
        // Without a walk image the width is 0 and so are both radii, which keeps the thumb centred
        // and the direction zero. With width 100 and the default factors they are 50 and 100.
        float width = m_WalkTransform?.Rect.Width ?? 0;
        m_WalkRadius = walkRadiusBase * width;
        m_RunRadius = runRadiusBase * width;
        m_OriginalPos = parentTransform != null ? parentTransform.Transform.Position : Transform.Position;
        m_Radius = m_WalkRadius;
        m_LockedTime = 0;
        m_Lock = false;
    }

    private Transform Thumb => m_ThumbTransform?.Transform ?? throw new InvalidOperationException("Joystick: no thumb image");

    /// <summary>Whether the world point lies inside the walk image's rectangle (x and y, in its local space).</summary>
    public bool IsOverWalkArea(Vector3 world)
    {
        if (m_WalkTransform == null) return false;
        var local = m_WalkTransform.Transform.InverseTransformPoint(world);
        var r = m_WalkTransform.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    protected override void Update()
    {
        if (m_ThumbTransform == null) return;
        var t = new Vector2(Thumb.LocalPosition.X, Thumb.LocalPosition.Y);
        // The run radius needs the thumb above centre and within angleToShowLock of straight up.
        // It takes effect at the next drag step, so a thumb entering the sector is still held to
        // the walk radius until then.
        bool runSector = t.Y > 0 && AngleToUp(t) < angleToShowLock && lockSupport;
        m_Radius = runSector ? m_RunRadius : m_WalkRadius;
        bool over = IsOverWalkArea(Thumb.Position);
        if (runSector && !over) m_LockedTime += Time.DeltaTime;
        else m_LockedTime = 0;
        if (progressImage != null) progressImage.fillAmount = lockTime > 0 ? m_LockedTime / lockTime : 0;
        if (!m_IsDrag) return;
        if (over) m_OnWalk.Invoke(m_DrageOffset);
        else m_OnRun.Invoke(m_DrageOffset);
    }

    /// <summary>
    /// For (1, 1) the cosine is 0.707 and the result 45 degrees. The clamp keeps rounding from
    /// pushing the argument outside the range of Acos, which would give NaN.
    /// </summary>
    private static float AngleToUp(Vector2 v)
    {
        float len = v.Length();
        if (len < 1e-15f) return 0;
        return MathF.Acos(Math.Clamp(v.Y / len, -1f, 1f)) * 180f / MathF.PI;
    }

    public void OnBeginDrag(PointerEventData e) => SimulateDragBegin();

    public void SimulateDragBegin()
    {
        m_OnBeginMove.Invoke();
        m_IsDrag = true;
    }

    public void OnDrag(PointerEventData e) => DragStep(e.delta, e.pressPosition, e.position);

    /// <summary>
    /// DragStep uses just the difference of the two points, so the thumb offset is (x, y) times
    /// delta times speed and m_OriginalPos cancels out.
    /// </summary>
    public void SimulateDrag(float x, float y, float delta)
    {
        m_Delta = new Vector2(x * delta * speed, y * delta * speed);
        m_TotalDelta = m_Delta;
        var press = new Vector2(m_OriginalPos.X, m_OriginalPos.Y);
        DragStep(m_Delta, press, press + m_TotalDelta);
    }

    private void DragStep(Vector2 delta, Vector2 press, Vector2 current)
    {
        // Pixels divided by dots per inch give listeners the movement in inches.
        m_OnMove.Invoke(delta / Input.screenDpi);
        var v = current - press;
        if (v.Length() > m_Radius) v = m_Radius * Vector2.Normalize(v);
        Thumb.LocalPosition = new Vector3(v.X, v.Y, 0);
        float len = v.Length();
        float k = m_WalkRadius > 0 ? Math.Clamp(len / m_WalkRadius, 0f, 1f) : 0f;
        var u = len > 0 ? k * (v / len) : Vector2.Zero;
        // Truncation towards zero cuts each component to a multiple of sensitive, so smaller
        // components vanish. With a walk radius of 50 and v (20, 10), u is (0.4, 0.2); steps of
        // 0.15 make it (0.3, 0.15), and the unit direction is about (0.894, 0.447).
        var q = new Vector2(sensitive * MathF.Truncate(u.X / sensitive), sensitive * MathF.Truncate(u.Y / sensitive));
        m_DrageOffset = q == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(q);
    }

    public void OnEndDrag(PointerEventData e) => EndStep();

    private void EndStep()
    {
        // With lockTime 1 the lock needs just over 0.99 seconds off the walk area; a lockTime of
        // zero or less keeps the fill at 0, so it never locks. Returning early leaves m_IsDrag and
        // m_DrageOffset as they are, which keeps Update reporting the run.
        if (m_ThumbTransform != null && !IsOverWalkArea(Thumb.Position) && progressImage != null && progressImage.fillAmount > 0.99f && lockSupport)
        {
            m_Lock = true;
            return;
        }
        m_LockedTime = 0;
        m_IsDrag = false;
        m_DrageOffset = Vector2.Zero;
        if (m_ThumbTransform != null) Thumb.LocalPosition = Vector3.Zero;
        m_OnEndMove.Invoke();
    }

    /// <summary>
    /// Ends a lock made by an earlier drag. This relies on a drag's pointer-up arriving before its
    /// end-drag; the other way round, a fresh lock would end with the same gesture.
    /// </summary>
    public void OnPointerUp(PointerEventData e)
    {
        if (!m_Lock) return;
        // Centring the thumb first lets EndStep find it over the walk area and end the move
        // instead of locking again.
        if (m_ThumbTransform != null) Thumb.LocalPosition = Vector3.Zero;
        m_Lock = false;
        EndStep();
    }

    public void OnPointerDown(PointerEventData e) { }

    /// <summary>
    /// Ends the move whatever the state, and raises onEndMove even when no drag is running.
    /// </summary>
    public void ForceEnd()
    {
        m_Lock = false;
        m_LockedTime = 0;
        m_IsDrag = false;
        m_DrageOffset = Vector2.Zero;
        if (m_ThumbTransform != null) Thumb.LocalPosition = Vector3.Zero;
        m_OnEndMove.Invoke();
    }

    /// <summary>
    /// Does nothing unless locked. Listeners run before the fields below are reset, so they still
    /// see m_Lock, m_IsDrag and the last direction.
    /// </summary>
    public void ForceEndDragEvent()
    {
        if (!m_Lock) return;
        m_LockedTime = 0;
        m_OnEndMove.Invoke();
        m_IsDrag = false;
        m_DrageOffset = Vector2.Zero;
        if (m_ThumbTransform != null) Thumb.LocalPosition = Vector3.Zero;
        m_Lock = false;
    }

    public void SimulateDragEnd() => ForceEndDragEvent();
}
