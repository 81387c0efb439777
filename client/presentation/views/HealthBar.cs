/*
 * Drives a health bar from outside calls: Awake collects the child objects and renderers, and the
 * setters then write fill, texts, visibility and colour into them. Awake must have run first,
 * because the setters rely on the references it stores. Colour has one base value, m_OriginColor,
 * which SetColor32 replaces and the blink task mixes toward white and restores at its end.
 * Position is not polled each frame; it is read from the parent animation's bone in Awake and
 * again on each direction or animation event.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorv.Engine;
using Zorv.Render;

namespace Zorv.Game;

/// <summary>
/// A unit's health bar: background and fill sprites, optional name, level badge or value text; it stays at
/// the unit's "HP" bone while the unit turns or changes animation, and can flash white.
/// </summary>
public sealed class HealthBar : Behaviour
{
    private const string HpBone = "HP";
    private static readonly WaitSeconds s_blinkStep = new(0.05f);

    /// <summary>
    /// Holds the fill's scale between calls: X is the share shown, Y and Z stay as read in Awake.
    /// </summary>
    private Vector3 m_LocalScale;
    private Transform? m_NameTrans;
    private Transform? m_LevelBgTrans;
    private OutlineTextMeshWrapper? m_HpValue;
    private Transform m_HpBarTransform = null!;
    private SpriteRenderer? m_HpBarSpriteRenderer;
    private SpriteRenderer? m_SpriteRenderer;
    private SpriteRenderer[] m_SpriteRenderers = [];
    private SpriteAnimate? m_SpriteAnim;
    private bool m_HasHpOffset;
    /// <summary>
    /// Non-null while a flash runs; Blink clears it itself at its end, StopBlink when cut short.
    /// </summary>
    private EngineTask? m_BlinkTask;
    private Color m_OriginColor;

    protected override void Awake()
    {
        m_LevelBgTrans = Transform.Find("LevelBg");
        m_NameTrans = Transform.Find("Name");
        // Only a bar without a level badge must have a value text, so m_HpValue stays null on
        // badge bars and SetAmount then writes no text.
        if (m_LevelBgTrans == null)
            m_HpValue = Required(Transform.Find("HpValue"), "HpValue").SceneObject.GetComponent<OutlineTextMeshWrapper>()
                ?? throw new NullReferenceException($"HealthBar '{SceneObject.Name}': child \"HpValue\" has no outlined text");
        m_HpBarTransform = Required(Transform.Find("HpBar"), "HpBar");
        m_LocalScale = m_HpBarTransform.LocalScale;
        m_HpBarSpriteRenderer = m_HpBarTransform.SceneObject.GetComponent<SpriteRenderer>();
        m_SpriteRenderer = GetComponent<SpriteRenderer>();
        // Collected once, so renderers added or activated later are not painted by SetColor32 or
        // the blink.
        m_SpriteRenderers = RenderersOfActive(Transform, []).ToArray();

        m_SpriteAnim = GetComponentInParent<SpriteAnimate>();
        if (m_SpriteAnim != null)
        {
            m_HasHpOffset = m_SpriteAnim.HasBone(HpBone);
            // Without the bone the bar keeps its place and adds no listeners; OnDestroy tests the
            // same flag before removing them.
            if (m_HasHpOffset)
            {
                FollowHpBone();
                m_SpriteAnim.AddDirectionListener(OnDirectionChanged);
                m_SpriteAnim.AddAnimationListener(OnAnimationChanged);
            }
        }
        // The base colour comes from this object's own renderer, yet Paint gives it to every
        // collected renderer.
        m_OriginColor = m_SpriteRenderer?.Color ?? Color.White;
    }

    protected override void OnDestroy()
    {
        // The animation belongs to a parent and may be destroyed first, so it is tested before the
        // listeners are taken off.
        if (m_SpriteAnim != null && m_HasHpOffset && !IsGone(m_SpriteAnim))
        {
            m_SpriteAnim.RemoveDirectionListener(OnDirectionChanged);
            m_SpriteAnim.RemoveAnimationListener(OnAnimationChanged);
        }
    }

    // Children are judged by their own active flags: while this object wakes, its children's
    // hierarchy state may not be settled yet.
    private static List<SpriteRenderer> RenderersOfActive(Transform t, List<SpriteRenderer> list)
    {
        list.AddRange(t.SceneObject.GetComponents<SpriteRenderer>());
        // An inactive child is skipped with its whole subtree, even where objects below it are
        // active themselves.
        foreach (var child in t.Children)
            if (child.SceneObject.ActiveSelf) RenderersOfActive(child, list);
        return list;
    }

    private Transform Required(Transform? t, string child) =>
        t ?? throw new NullReferenceException($"HealthBar '{SceneObject.Name}' has no child \"{child}\"");

    private void OnDirectionChanged(float dir) => FollowHpBone();

    private void OnAnimationChanged(SpriteAnimation? anim) => FollowHpBone();

    /// <summary>
    /// Needs m_SpriteAnim: it is reached only after Awake has found the animation and its bone.
    /// </summary>
    private void FollowHpBone() => Transform.Position = m_SpriteAnim!.GetBonePosition(HpBone);

    /// <summary>The fill's current share, 0..1.</summary>
    public float Fill => m_LocalScale.X;

    public Color OriginColor => m_OriginColor;

    public bool IsBlinking => m_BlinkTask != null;

    public void SetColor32(byte r, byte g, byte b, byte a)
    {
        var c = new Color(r, g, b, a);
        Paint(c);
        // A running blink reads this field at each step, so a colour set in mid-flash becomes the
        // base of the next mix.
        m_OriginColor = c;
    }

    /// <summary>
    /// Switches only the background and fill renderers; name, badge and texts stay visible, and the
    /// badge moves to X 0 when the bar is hidden.
    /// </summary>
    public void ShowHpBar(bool show)
    {
        if (m_LevelBgTrans != null)
        {
            var p = m_LevelBgTrans.LocalPosition;
            m_LevelBgTrans.LocalPosition = p with { X = show ? -0.194f : 0f };
        }
        if (m_SpriteRenderer != null) m_SpriteRenderer.Enabled = show;
        if (m_HpBarSpriteRenderer != null) m_HpBarSpriteRenderer.Enabled = show;
    }

    public void SetName(string name)
    {
        if (m_NameTrans == null) return;
        TextOf(m_NameTrans).text = name;
    }

    public void SetLevel(int level)
    {
        // The level text may be a direct child or lie under the badge; the direct child wins. With
        // neither, the call does nothing, but a found object without an outlined text throws in
        // TextOf.
        var t = Transform.Find("LevelValue") ?? Transform.Find("LevelBg/LevelValue");
        if (t == null) return;
        TextOf(t).text = level.ToString(CultureInfo.InvariantCulture);
    }

    public void SetAmount(float amout, int hp, int maxHp)
    {
        // NaN would leave the fill undefined; treat it as empty.
        float fill = float.IsNaN(amout) ? 0f : Math.Clamp(amout, 0f, 1f);
        m_LocalScale.X = fill;
        m_HpBarTransform.LocalScale = new Vector3(fill, m_LocalScale.Y, m_LocalScale.Z);
        if (m_HpValue != null)
        {
            var text = hp.ToString(CultureInfo.InvariantCulture);
            // A negative maximum leaves out the second part: 50 and 100 give "50/100", 50 and -1
            // give "50". The numbers are not clamped as the fill is.
            if (maxHp >= 0) text += "/" + maxHp.ToString(CultureInfo.InvariantCulture);
            m_HpValue.text = text;
        }
    }

    /// <summary>Renderers on objects of that name keep their own colour from now on.</summary>
    public void NoneBlinkRender(string name) =>
        m_SpriteRenderers = m_SpriteRenderers.Where(r => r.SceneObject.Name != name).ToArray();

    public void PlayBlink(float duration)
    {
        // Ends a running flash first, so that two tasks never paint the same renderers in turn.
        StopBlink();
        m_BlinkTask = StartTask(Blink(duration));
    }

    public void StopBlink()
    {
        if (m_BlinkTask != null)
        {
            m_BlinkTask.Stop();
            m_BlinkTask = null;
        }
        Paint(m_OriginColor);
    }

    private IEnumerator Blink(float duration)
    {
        float start = Time.TimeSinceStartup;
        float t = 0f;
        while (true)
        {
            // Tested before the division below, so a zero duration ends here at once. The value of
            // t is from the previous step.
            if (t >= duration)
            {
                m_BlinkTask = null;
                Paint(m_OriginColor);
                yield break;
            }
            t = Time.TimeSinceStartup - start;
            // Half a sine wave: with a duration of 0.2 s the factor is 0 at the start, 1 at 0.1 s
            // and back to 0 at 0.2 s. The last step can overshoot the duration, where the sine
            // turns negative and the clamp holds it at 0.
            float factor = Math.Clamp(MathF.Sin(t / duration * MathF.PI), 0f, 1f);
            Paint(TowardWhite(m_OriginColor, factor));
            yield return s_blinkStep;
        }
    }

    /// <summary>
    /// Alpha moves toward 255 as well, so a translucent bar turns opaque at the peak.
    /// </summary>
    internal static Color TowardWhite(Color c, float factor) => new(
        Lerp(c.R, factor), Lerp(c.G, factor), Lerp(c.B, factor), Lerp(c.A, factor));

    /// <summary>
    /// For example, 100 at factor 0.5 gives 177.5, rounded to 178; a factor within 0..1 keeps the
    /// result within a byte.
    /// </summary>
    private static byte Lerp(byte from, float factor) => (byte)MathF.Round(from + (255 - from) * factor, MidpointRounding.AwayFromZero);

    private void Paint(Color c)
    {
        foreach (var r in m_SpriteRenderers)
            if (!IsGone(r)) r.Color = c;
    }

    private static OutlineTextMeshWrapper TextOf(Transform t) =>
        t.SceneObject.GetComponent<OutlineTextMeshWrapper>()
        ?? throw new NullReferenceException($"'{t.SceneObject.Name}' has no outlined text");
}
