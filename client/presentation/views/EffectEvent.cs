using Zorv.Engine;
using Zorv.Render;

namespace Zorv.Game;

/// <summary>
/// Animation-event handlers of a unit view: plays an effect template at a bone of the unit's animator (one
/// running effect per template), stops it, and takes every effect back when the view is disabled.
/// </summary>
public class EffectEvent : Behaviour
{
    private SpriteAnimate? m_SpriteAnimate;
    private Dictionary<int, EffectObject> m_Effects = new();

    /// <summary>The running effects by template instance id.</summary>
    public IReadOnlyDictionary<int, EffectObject> effects => m_Effects;

    protected override void OnCloned(Component original, CloneMap map) => m_Effects = new Dictionary<int, EffectObject>();

    protected override void Awake() => m_SpriteAnimate = GetComponent<SpriteAnimate>();

    // The effects of an earlier life were disposed when the view was disabled.
    protected override void OnEnable() => m_Effects.Clear();

    protected override void OnDisable() => StopAllEffects(true);

    public void PlayEffect(EventParameter parameter)
    {
        var template = parameter.effectTemplateObject ?? throw new NullReferenceException("the frame event has no effect template");
        int key = template.InstanceId;
        if (m_Effects.ContainsKey(key)) StopEffect(key);
        var effect = new EffectObject(template, parameter.boneName, parameter.inheritRotate,
            m_SpriteAnimate ?? throw new NullReferenceException(SceneObject.Name + " has no SpriteAnimate"), StopEffect);
        m_Effects[key] = effect;
    }

    public void StopEffect(EventParameter parameter)
    {
        var template = parameter.effectTemplateObject ?? throw new NullReferenceException("the frame event has no effect template");
        StopEffect(template.InstanceId);
    }

    protected void StopEffect(int templateInstanceID)
    {
        if (!m_Effects.Remove(templateInstanceID, out var effect)) return;
        effect.Dispose(false);
    }

    public void StopAllEffects(bool destroy)
    {
        foreach (var effect in m_Effects.Values.ToArray()) effect.Dispose(destroy);
        m_Effects.Clear();
    }
}
