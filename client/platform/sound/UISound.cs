using Zorv.Engine;

namespace Zorv.Script;

/// <summary>Plays its table sound when the pointer goes down on its UI element.</summary>
public sealed class UISound : Behaviour, IPointerDownHandler
{
    public uint soundID;

    protected override void ApplySceneValues(SceneValues values)
    {
        if (values.Has("soundID"))
            soundID = (uint)values.GetInt("soundID");
    }

    protected override void Start() => SoundEmitter.Ensure(SceneObject);

    /// <summary>The UI element's pointer-down handler: the event system calls it when a press lands on the element.</summary>
    public void OnPointerDown(PointerEventData eventData) => SoundPlayback.Play(soundID, SceneObject);
}
