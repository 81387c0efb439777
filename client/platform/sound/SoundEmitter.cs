using Zorv.Engine;
using Zorv.Platform.Services;

namespace Zorv.Script;

/// <summary>The sound engine's emitter component: registers its object with the sound engine while it lives.</summary>
public sealed class SoundEmitter : Behaviour
{
    private bool m_bRegistered;

    public ulong Id => (ulong)(uint)SceneObject.InstanceId;

    protected override void Awake() => Register();

    protected override void OnDestroy()
    {
        if (m_bRegistered)
            SoundEngine.Current.UnregisterGameObj(Id);
        m_bRegistered = false;
    }

    private void Register()
    {
        if (m_bRegistered)
            return;
        SoundEngine.Current.RegisterGameObj(Id, SceneObject.Name);
        m_bRegistered = true;
    }

    /// <summary>The emitter of an object, added when missing.</summary>
    public static SoundEmitter Ensure(SceneObject go)
    {
        SoundEmitter emitter = go.GetComponent<SoundEmitter>() ?? go.AddComponent<SoundEmitter>();
        // An object that is not active yet has not woken its components: register now, posts must reach it.
        emitter.Register();
        return emitter;
    }
}
