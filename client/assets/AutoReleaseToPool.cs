/*
 * Enabling schedules a delayed call that gives the object back to the pool, and a flag spans the
 * wait between the two.
 */
using Zorv.Engine;

namespace Zorv.Base;

/// <summary>Returns its object to <see cref="EngineObjectPool"/> <see cref="m_Delay"/> seconds after each enabling.</summary>
public sealed class AutoReleaseToPool : Behaviour
{
    public float m_Delay;
    private bool m_isInDelayRelease;

    protected override void ApplySceneValues(SceneValues values)
    {
        m_Delay = values.GetFloat("m_Delay", m_Delay);
    }

    protected override void OnEnable()
    {
        // Enabling again during the wait neither restarts the delay nor schedules a second
        // release.
        if (m_isInDelayRelease) return;
        CallLater("AutoRelease", m_Delay, AutoRelease);
        m_isInDelayRelease = true;
    }

    public void AutoRelease()
    {
        // Cleared so that the next enabling, after the pool reuses the object, can schedule again.
        m_isInDelayRelease = false;
        EngineObjectPool.Release(SceneObject);
    }
}
