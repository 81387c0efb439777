using Zorv.Engine;
using Zorv.Render;

namespace Zorv.Game;

/// <summary>
/// Sits on an effect template and reports the effect's end once per subscription: when its particle system
/// has stopped and the extra wait has run out, or when its animator holds the last frame of its idle animation.
/// Scene value: "particleExtraTime" (seconds).
/// </summary>
public sealed class ParticleStopMonitor : Behaviour
{
    public delegate void OnParticleStop();

    public float m_ParticleExtraTime;
    private float m_CurrentExtraTime;
    private SpriteAnimate? m_SpriteAnimate;
    private ParticleSystem? m_ParticleSystem;
    public OnParticleStop? onParticleStop;

    public float currentExtraTime => m_CurrentExtraTime;

    protected override void ApplySceneValues(SceneValues values) =>
        m_ParticleExtraTime = values.GetFloat("particleExtraTime", m_ParticleExtraTime);

    protected override void Awake()
    {
        m_SpriteAnimate = GetComponent<SpriteAnimate>();
        m_ParticleSystem = GetComponent<ParticleSystem>();
    }

    protected override void OnEnable()
    {
        m_CurrentExtraTime = m_ParticleExtraTime;
        if (m_SpriteAnimate != null) m_SpriteAnimate.onAnimationStop += OnAnimationStop;
    }

    protected override void OnDisable()
    {
        if (m_SpriteAnimate != null) m_SpriteAnimate.onAnimationStop -= OnAnimationStop;
    }

    protected override void Update()
    {
        if (m_ParticleSystem == null || !m_ParticleSystem.isStopped) return;
        m_CurrentExtraTime -= Time.DeltaTime;
        if (m_CurrentExtraTime < 0f) Raise();
    }

    private void OnAnimationStop() => Raise();

    private void Raise()
    {
        var stop = onParticleStop;
        if (stop == null) return;
        onParticleStop = null;
        stop();
    }
}
