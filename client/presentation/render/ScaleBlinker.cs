/*
 * Scales an object over real time by one task at a time: Awake saves the size, Play restores it
 * and replaces any running task, and Pulse writes the scale once per frame until the duration has
 * passed.
 */
using System.Collections;
using System.Numerics;
using Zorv.Engine;

namespace Zorv.Render;

/// <summary>Pulses its object's size along a curve of normalised time; always ends at the saved size.</summary>
public sealed class ScaleBlinker : Behaviour
{
    public Curve curve = new();
    public Vector3 orignalScale;
    private EngineTask? m_Tween;

    protected override void ApplySceneValues(SceneValues values)
    {
        curve = values.GetCurve("curve", curve) ?? curve;
    }

    protected override void Awake() => orignalScale = Transform.LocalScale;

    public void Play(float duration)
    {
        Transform.LocalScale = orignalScale;
        if (m_Tween != null)
        {
            m_Tween.Stop();
            m_Tween = null;
        }
        m_Tween = StartTask(Pulse(duration));
    }

    private IEnumerator Pulse(float duration)
    {
        float start = Time.TimeSinceStartup;
        while (true)
        {
            float elapsed = Time.TimeSinceStartup - start;
            // Written as a negation so that a duration of zero, below zero or NaN ends here,
            // before the division.
            if (!(elapsed < duration))
            {
                Transform.LocalScale = orignalScale;
                m_Tween = null;
                yield break;
            }
            // The curve gives the change and not the factor: 0.2 means 1.2 times the saved size.
            Transform.LocalScale = orignalScale * (1f + (curve?.Evaluate(elapsed / duration) ?? 0f));
            yield return null;
        }
    }
}
