using Zorv.Engine;

namespace Zorv.Script;

/// <summary>Plays its table sound each time its object is enabled, from the next invocation pass.</summary>
public sealed class ObjSound : Behaviour
{
    public delegate bool OnGetSilence(SceneObject go);

    public uint soundID;
    public OnGetSilence? onGetSilence;

    protected override void ApplySceneValues(SceneValues values)
    {
        if (values.Has("soundID"))
            soundID = (uint)values.GetInt("soundID");
    }

    protected override void OnEnable() => CallLater("Play", 0f, Play);

    private void Play()
    {
        if (onGetSilence != null && onGetSilence(SceneObject))
            return;
        SoundEmitter.Ensure(SceneObject);
        SoundPlayback.Play(soundID, SceneObject);
    }
}
