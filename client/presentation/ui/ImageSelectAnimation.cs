/*
 * Moves and scales an object between a rest placement, which Start fixes at local position zero
 * and scale one, and a selected placement derived from it. Select and UnSelect record the phase,
 * stop the task in m_Tween and start Transition towards the other placement, while the two
 * immediate methods place the object directly. Start has to run before them, because until then
 * the stored rest scale is zero.
 */
using System.Collections;
using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// Pops its object to a selected placement (offset and scaled) and back over a short transition of game time.
/// Scene values: "fadeDuration", "posOffset", "scaleFactor".
/// </summary>
public sealed class ImageSelectAnimation : Behaviour
{
    public enum Phase { NONE = 0, SELECT = 1, UNSELECT = 2 }

    public float m_FadeDuration = 0.1f;
    public Vector3 m_PosOffset = Vector3.Zero;
    public Vector3 m_ScaleFactor = Vector3.One;
    private Vector3 m_OriginalPos;
    private Vector3 m_OriginalScale;
    private EngineTask? m_Tween;
    /// <summary>
    /// The last requested direction, not a sign of movement: it keeps its value after the
    /// transition has ended.
    /// </summary>
    private Phase m_Phase = Phase.NONE;

    public Phase phase => m_Phase;

    protected override void ApplySceneValues(SceneValues values)
    {
        m_FadeDuration = values.GetFloat("fadeDuration", m_FadeDuration);
        m_PosOffset = values.GetVector3("posOffset", m_PosOffset);
        m_ScaleFactor = values.GetVector3("scaleFactor", m_ScaleFactor);
    }

    protected override void Start()
    {
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        m_OriginalPos = Transform.LocalPosition;
        m_OriginalScale = Transform.LocalScale;
    }

    private Vector3 SelectedPos => m_OriginalPos + m_PosOffset;
    private Vector3 SelectedScale => m_OriginalScale * m_ScaleFactor;

    private void Place(Vector3 position, Vector3 scale)
    {
        Transform.LocalPosition = position;
        Transform.LocalScale = scale;
    }

    public void Select()
    {
        // An unfinished return is cut short here: the new transition begins at the rest placement,
        // not wherever the object has got to.
        if (m_Phase == Phase.UNSELECT) Place(m_OriginalPos, m_OriginalScale);
        m_Phase = Phase.SELECT;
        StopTask(m_Tween);
        m_Tween = StartTask(Transition(m_OriginalPos, m_OriginalScale, SelectedPos, SelectedScale));
    }

    public void UnSelect()
    {
        if (m_Phase == Phase.SELECT) Place(SelectedPos, SelectedScale);
        m_Phase = Phase.UNSELECT;
        StopTask(m_Tween);
        m_Tween = StartTask(Transition(SelectedPos, SelectedScale, m_OriginalPos, m_OriginalScale));
    }

    public void SelectImmediately()
    {
        m_Phase = Phase.SELECT;
        Place(SelectedPos, SelectedScale);
    }

    public void UnSelectImmediately()
    {
        m_Phase = Phase.UNSELECT;
        Place(m_OriginalPos, m_OriginalScale);
    }

    private IEnumerator Transition(Vector3 fromPos, Vector3 fromScale, Vector3 toPos, Vector3 toScale)
    {
        float remaining = m_FadeDuration;
        // A zero duration makes this infinity rather than throwing, and the check below leaves
        // before it is used. With 0.1 the rate is 10, so 0.05 seconds after the start t is 0.5.
        float rate = 1f / m_FadeDuration;
        float start = Time.TimeSinceStartup;
        if (!(remaining > 0)) yield break;
        while (remaining > 0)
        {
            float t = Math.Clamp(rate * (Time.TimeSinceStartup - start), 0f, 1f);
            Place(VectorMath.Slerp(fromPos, toPos, t), VectorMath.Slerp(fromScale, toScale, t));
            remaining -= Time.DeltaTime;
            if (remaining < 0)
            {
                remaining = 0;
                // The loop counts frame time while t follows the clock, so t may be short of 1 on
                // the last pass; this puts the object exactly on its target.
                Place(toPos, toScale);
            }
            yield return null;
        }
    }
}
