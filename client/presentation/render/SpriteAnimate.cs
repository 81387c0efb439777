/*
 * Runs a frame animation as a small state machine around the current animation, frame index and
 * direction. UpdateAnimation turns elapsed time into calls of Step, which moves to the next frame,
 * wraps round, or falls back to the idle animation through SetSpriteAnimation. SetDirection picks
 * the sprite for a facing and stores the mirror flag, fixed angle and angle index, which
 * UpdateRenderFrame reuses when only the frame changes. OnEnable resets this state and registers
 * with AnimateUpdate; OnDisable undoes both the registration and the drawn sprite. Bone lookups
 * use the same current animation and direction.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Render;

/// <summary>
/// Plays named frame animations on the sprite renderer of its object, picks the frame list for the facing
/// (mirroring the left half-circle), raises direction, animation and stop events, and answers where bones are.
/// Advanced by <see cref="AnimateUpdate"/> at the fixed step.
/// </summary>
public sealed class SpriteAnimate : Behaviour, ISkeleton
{
    /// <summary>The facing-0 direction in the (x, z) plane.</summary>
    public static readonly Vector2 TileUpAxis = Vector2.Normalize(new Vector2(1, 1));

    public SpriteAnimation?[]? m_SpriteAnimations;
    /// <summary>
    /// Filled in Awake only, so an animation put into the public array later cannot be found by
    /// name.
    /// </summary>
    private readonly Dictionary<string, SpriteAnimation> m_ActionDic = new(StringComparer.Ordinal);
    public SpriteAnimation? m_IdleAnimation;
    /// <summary>
    /// Speed divides the frame interval: at 0.0001 a frame lasts 10,000 times UpdateInterval, so
    /// the idle animation all but stands still.
    /// </summary>
    public float m_IdleFrameSpeed = 0.0001f;
    public bool m_ForbidFlip;
    public Vector2 m_Pivot = new(0.5f, 0.5f);
    public float m_NormalMoveSpeed = 1f;

    private SpriteAnimation? m_CurrentAnimation;
    private SpriteRenderer? m_SpriteRenderer;
    private AnimationEventExecutor? m_AnimationEventExecutor;
    /// <summary>
    /// Time carried over since the last frame step.
    /// </summary>
    private float m_DeltaTime;
    private float m_AnimateSpeed = 1f;
    private int m_CurrentFrameIndex;
    private float m_CurrentDirection;
    private int m_AngelIndex;
    /// <summary>
    /// Set with m_AngelIndex and m_CurrentFixedAngle by SetDirection and read back by
    /// UpdateRenderFrame; the three describe one choice of frame list and belong together.
    /// </summary>
    private bool m_FlipX;
    private int m_ListIndex = -1;
    private float m_CurrentFixedAngle;
    private OnDirectionChange? m_OnDirectionChange;
    private OnAnimationChange? m_OnAnimationChange;
    /// <summary>
    /// Stays false until the engine reports the object visible; the first frame of a new animation
    /// is drawn even so, because SetSpriteAnimation forces it.
    /// </summary>
    private bool m_IsCameraVisible;

    public Vector3 boneLocalOffset;
    public OnAnimationStop? onAnimationStop;

    public int ListIndex { get => m_ListIndex; set => m_ListIndex = value; }
    public float currentDirection => m_CurrentDirection;
    public float currentFixedAngle => m_CurrentFixedAngle;
    /// <summary>
    /// Reads the renderer and not m_FlipX, so under m_ForbidFlip it tells what is really drawn.
    /// </summary>
    public bool flipX => m_SpriteRenderer != null && m_SpriteRenderer.GetFlipX();
    public SpriteAnimation?[]? animations => m_SpriteAnimations;
    public SpriteAnimation? idleAnimation => m_IdleAnimation;
    public SpriteAnimation? currentAnimation => m_CurrentAnimation;
    public float normalMoveSpeed => m_NormalMoveSpeed;
    public int angleIndex => m_AngelIndex;
    public float animateSpeed => m_AnimateSpeed;

    /// <summary>Writing sets the frame and renders it (not forced), which fires its frame events.</summary>
    public int curFrameIndex
    {
        get => m_CurrentFrameIndex;
        set
        {
            m_CurrentFrameIndex = value;
            UpdateRenderFrame(false);
        }
    }

    protected override void ApplySceneValues(SceneValues values)
    {
        m_IdleFrameSpeed = values.GetFloat("idleFrameSpeed", m_IdleFrameSpeed);
        m_ForbidFlip = values.GetBool("forbidFlip", m_ForbidFlip);
        m_Pivot = values.GetVector2("pivot", m_Pivot);
        m_NormalMoveSpeed = values.GetFloat("normalMoveSpeed", m_NormalMoveSpeed);
        // Animation assets: "name" in the template's own bundle, or "bundle:name".
        m_IdleAnimation = values.GetAsset<SpriteAnimation>("idleAnimation") ?? m_IdleAnimation;
        if (values.Has("animations")) m_SpriteAnimations = values.GetAssets<SpriteAnimation>("animations");
    }

    protected override void Awake()
    {
        m_SpriteRenderer = GetComponent<SpriteRenderer>();
        m_AnimationEventExecutor = GetComponent<AnimationEventExecutor>();
        // The idle animation goes in first, so an entry of the array with the same name replaces
        // it in the lookup.
        if (m_IdleAnimation != null) m_ActionDic[m_IdleAnimation.Name] = m_IdleAnimation;
        else EngineLog.LogError(SceneObject.Name + " IdleAnimation not set successfully");
        if (m_SpriteAnimations != null)
            foreach (var a in m_SpriteAnimations)
                if (a != null) m_ActionDic[a.Name] = a;
    }

    protected override void OnEnable()
    {
        m_DeltaTime = 0f;
        m_CurrentFrameIndex = 0;
        // Must be null before the call below: that call is not forced, and with the idle animation
        // still current it could return early and draw nothing. It also keeps a second exit from
        // being sent for the animation OnDisable already closed.
        m_CurrentAnimation = null;
        m_CurrentDirection = 0f;
        m_CurrentFixedAngle = 0f;
        SetSpriteAnimation(m_IdleAnimation, m_IdleFrameSpeed, false);
        AnimateUpdate.Instance?.Add(this);
    }

    protected override void OnDisable()
    {
        AnimateUpdate.Instance?.Remove(this);
        if (m_AnimationEventExecutor != null) m_AnimationEventExecutor.OnAnimationExit(m_CurrentAnimation);
        if (m_SpriteRenderer != null) m_SpriteRenderer.Sprite = null;
        // Cleared after Remove, so that call still finds the old index.
        m_ListIndex = -1;
    }

    protected override void OnBecameVisible() => m_IsCameraVisible = true;
    protected override void OnBecameInvisible() => m_IsCameraVisible = false;

    /// <summary>
    /// An unknown or null name is ignored. Playing the animation that is already running restarts
    /// it only if its selfInterrupt is set; otherwise just the speed changes.
    /// </summary>
    public void Play(string name, float speed)
    {
        if (name != null && m_ActionDic.TryGetValue(name, out var anim)) SetSpriteAnimation(anim, speed, false);
    }

    /// <summary>
    /// Does nothing unless the named animation is the current one, so a late stop cannot cut off
    /// its successor.
    /// </summary>
    public void Stop(string name)
    {
        if (m_CurrentAnimation != null && m_CurrentAnimation.Name == name) SetSpriteAnimation(m_IdleAnimation, m_IdleFrameSpeed, true);
    }

    public void MoveEnd() => SetSpriteAnimation(m_IdleAnimation, m_IdleFrameSpeed, true);

    /// <summary>
    /// Switches to the new idle animation at once, whatever is playing; an unknown name changes
    /// nothing.
    /// </summary>
    public void SetIdleAnimation(string name)
    {
        if (name == null || !m_ActionDic.TryGetValue(name, out var anim)) return;
        m_IdleAnimation = anim;
        SetSpriteAnimation(anim, m_IdleFrameSpeed, true);
    }

    // The animators turned in a frame: a logic frame's moves turn the same units again in the next one.
    [ThreadStatic] private static WarmList? t_turned;

    /// <summary>Faces the direction (x, z): the signed angle from it to the tile up axis.</summary>
    public void SetForward(float x, float z)
    {
        (t_turned ??= new WarmList(3)).Note(this, m_SpriteRenderer);
        // With the up axis at (1, 1), facing (1, 1) gives 0, (1, 0) gives 45, (0, 1) gives -45 and
        // (-1, -1) gives 180.
        SetDirection(SignedAngle(new Vector2(x, z), TileUpAxis));
    }

    internal static float SignedAngle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        // A zero vector has no angle; it yields 0 and avoids a division by zero.
        if (denominator < 1e-15f) return 0f;
        // Rounding can push the quotient just past 1, where Acos would return NaN.
        float dot = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        float angle = MathF.Acos(dot) * (180f / MathF.PI);
        float cross = from.X * to.Y - from.Y * to.X;
        return cross < 0f ? -angle : angle;
    }

    /// <summary>
    /// Draws the current frame for the new direction at once, seen or not, and without running
    /// frame events. With no current animation the sprite is cleared and the fixed angle becomes 0.
    /// </summary>
    public void SetDirection(float direction)
    {
        m_CurrentDirection = direction;
        float fixedAngle;
        Sprite? sprite;
        if (m_CurrentAnimation != null)
            sprite = m_CurrentAnimation.GetSpriteByIndex(m_CurrentFrameIndex, direction, out m_FlipX, out fixedAngle, out m_AngelIndex);
        else
        {
            sprite = null;
            fixedAngle = 0f;
        }
        if (m_SpriteRenderer != null)
        {
            m_SpriteRenderer.Sprite = sprite;
            if (!m_ForbidFlip) m_SpriteRenderer.SetFlipX(m_FlipX);
        }
        if (m_OnDirectionChange != null)
        {
            float old = m_CurrentFixedAngle;
            // Stored before the listeners are called, so they read the new angle from
            // currentFixedAngle. They hear only a change of fixed angle, not each turn within the
            // same one.
            m_CurrentFixedAngle = fixedAngle;
            if (MathF.Abs(old - fixedAngle) > float.Epsilon) m_OnDirectionChange(fixedAngle);
        }
        else m_CurrentFixedAngle = fixedAngle;
    }

    /// <summary>The one path of every animation change.</summary>
    public void SetSpriteAnimation(SpriteAnimation? spriteAnimation, float speed, bool forceInterrupt)
    {
        // Taken before the early returns, so replaying a running animation can change its pace
        // without restarting it.
        m_AnimateSpeed = speed;
        // Forcing skips both checks: the same animation restarts from frame 0, and null clears the
        // current animation and its sprite.
        if (!forceInterrupt)
        {
            if (spriteAnimation == null) return;
            if (ReferenceEquals(spriteAnimation, m_CurrentAnimation) && !spriteAnimation.selfInterrupt) return;
        }
        // The order is exit of the old animation, enter of the new one, then the change listeners.
        // These run before the frame index goes back to 0 and before the first frame is drawn.
        if (m_CurrentAnimation != null && m_AnimationEventExecutor != null) m_AnimationEventExecutor.OnAnimationExit(m_CurrentAnimation);
        m_DeltaTime = 0f;
        m_CurrentAnimation = spriteAnimation;
        if (m_AnimationEventExecutor != null && spriteAnimation != null) m_AnimationEventExecutor.OnAnimationEnter(spriteAnimation);
        m_OnAnimationChange?.Invoke(spriteAnimation);
        m_CurrentFrameIndex = 0;
        UpdateRenderFrame(true);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds: one frame step per interval passed (strictly).</summary>
    public void UpdateAnimation(float deltaTime)
    {
        if (m_CurrentAnimation == null) return;
        // Fixed for the whole call: if a step switches animation, the new speed counts from the
        // next call. A speed of 0 gives an infinite interval, so no step is taken.
        float interval = SpriteAnimation.UpdateInterval / m_AnimateSpeed;
        float t = m_DeltaTime + deltaTime;
        // A negative speed would give a negative interval and a loop that never ends: stand still instead.
        if (interval > 0f)
        {
            // A total of 2.5 intervals makes two steps and carries half an interval over; a total
            // of exactly one interval waits for the next call.
            while (t > interval)
            {
                Step();
                t -= interval;
            }
        }
        m_DeltaTime = t;
    }

    /// <summary>
    /// Moves one frame on and settles what happens past the last one: a looping animation wraps,
    /// another one gives way to idle, and a non-looping idle animation holds its end.
    /// </summary>
    private void Step()
    {
        var anim = m_CurrentAnimation;
        if (anim == null) return;
        int f = ++m_CurrentFrameIndex;
        if (f < anim.baseFrameNum)
        {
            UpdateRenderFrame(false);
        }
        else if (anim.loop)
        {
            // With 8 frames, index 8 wraps to 0, and 11, reachable after a write to curFrameIndex,
            // wraps to 3. No frames at all gives 0 and not a division by zero.
            m_CurrentFrameIndex = anim.baseFrameNum > 0 ? f % anim.baseFrameNum : 0;
            UpdateRenderFrame(false);
        }
        else if (!ReferenceEquals(anim, m_IdleAnimation))
        {
            SetSpriteAnimation(m_IdleAnimation, m_IdleFrameSpeed, false);
        }
        else
        {
            // Stepping back to the last frame brings the next step here again, so that frame's
            // events and onAnimationStop repeat for as long as idle is held.
            m_CurrentFrameIndex = anim.baseFrameNum - 1;
            UpdateRenderFrame(false);
            onAnimationStop?.Invoke();
        }
    }

    /// <summary>Shows the current frame when seen by a camera or forced; the frame events run either way.</summary>
    public void UpdateRenderFrame(bool bForceUpdate)
    {
        if ((m_IsCameraVisible || bForceUpdate) && m_SpriteRenderer != null)
        {
            var sprite = m_CurrentAnimation?.GetSpriteByIndex(m_CurrentFrameIndex, m_CurrentDirection, m_FlipX, m_CurrentFixedAngle, m_AngelIndex);
            // The renderer is written only when the sprite differs, as neighbouring frames may
            // share one.
            if (!ReferenceEquals(m_SpriteRenderer.Sprite, sprite)) m_SpriteRenderer.Sprite = sprite;
        }
        if (m_AnimationEventExecutor != null) m_AnimationEventExecutor.OnAnimationUpdate(m_CurrentAnimation, m_CurrentFrameIndex);
    }

    public void AddDirectionListener(OnDirectionChange listener) => m_OnDirectionChange += listener;
    public void RemoveDirectionListener(OnDirectionChange listener) => m_OnDirectionChange -= listener;
    public void AddAnimationListener(OnAnimationChange listener) => m_OnAnimationChange += listener;
    public void RemoveAnimationListener(OnAnimationChange listener) => m_OnAnimationChange -= listener;

    /// <summary>
    /// Asks whether the bone is defined, not where it is, so a bone with a zero offset still
    /// counts. The current animation is searched first, then idle, then the rest.
    /// </summary>
    public bool HasBone(string boneName)
    {
        if (m_CurrentAnimation?.FindBoneNode(boneName) != null) return true;
        if (m_IdleAnimation != null && !ReferenceEquals(m_IdleAnimation, m_CurrentAnimation) && m_IdleAnimation.FindBoneNode(boneName) != null) return true;
        if (m_SpriteAnimations != null)
            foreach (var a in m_SpriteAnimations)
                if (a != null && !ReferenceEquals(a, m_CurrentAnimation) && a.FindBoneNode(boneName) != null) return true;
        return false;
    }

    /// <summary>A bone's offset from the body, unscaled; falls back to the idle animation, then the others, when zero.</summary>
    public Vector3 GetBoneLocalPosition(string boneName)
    {
        var o = m_CurrentAnimation?.GetBoneNodeOffset(boneName, m_CurrentDirection, m_ForbidFlip) ?? Vector3.Zero;
        if (IsZero(o))
        {
            if (m_IdleAnimation != null && !ReferenceEquals(m_IdleAnimation, m_CurrentAnimation))
                o = m_IdleAnimation.GetBoneNodeOffset(boneName, m_CurrentDirection, m_ForbidFlip);
            if (IsZero(o) && m_SpriteAnimations != null)
            {
                // The first animation in array order with a non-zero offset wins; if none has one,
                // only boneLocalOffset is returned.
                foreach (var a in m_SpriteAnimations)
                {
                    if (a == null || ReferenceEquals(a, m_CurrentAnimation)) continue;
                    o = a.GetBoneNodeOffset(boneName, m_CurrentDirection, m_ForbidFlip);
                    if (!IsZero(o)) break;
                }
            }
        }
        return o + boneLocalOffset;
    }

    /// <summary>
    /// Compares the squared length, so offsets shorter than about 0.00001 count as zero.
    /// </summary>
    private static bool IsZero(Vector3 v) => v.LengthSquared() < 9.99999944e-11f;

    /// <summary>The object's position plus the bone's local position scaled by the world scale (no rotation).</summary>
    public Vector3 GetBonePosition(string boneName) => Transform.Position + GetBoneLocalPosition(boneName) * Transform.LossyScale;

    public Vector3 GetBoneInversePosition(string boneName) => Transform.InverseTransformPoint(GetBonePosition(boneName));

    public Vector3 GetPosition() => Transform.Position;

    /// <summary>
    /// The Y of the top of the sprite's bounds, not the distance from bottom to top; 0 without a
    /// renderer.
    /// </summary>
    public float GetHeight() => m_SpriteRenderer?.Bounds.Max.Y ?? 0f;

    public bool IsNull() => IsGone(this);
}
