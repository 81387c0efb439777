using Zorv.Engine;
using Zorv.Platform.Services;
using Zorv.Render;
using Zorv.Script;

namespace Zorv.Game;

/// <summary>
/// Animation-event handler of a unit view: sets the frame event's switch on its object and posts its sound
/// event there, unless the scripts' silence veto answers true for the object.
/// </summary>
public sealed class SoundEvent : Behaviour
{
    public delegate bool OnGetSilence(SceneObject go);

    public OnGetSilence? onGetSilence;

    public void PlaySound(EventParameter parameter)
    {
        if (onGetSilence != null && onGetSilence(SceneObject)) return;
        if (string.IsNullOrEmpty(parameter.soundEventName)) return;
        if (!string.IsNullOrEmpty(parameter.switchGroupName) && !string.IsNullOrEmpty(parameter.switchName))
            SoundEngine.Current.SetSwitch(parameter.switchGroupName, parameter.switchName, SoundEmitter.Ensure(SceneObject).Id);
        SoundEngineLua.PostNamed(parameter.soundEventName, SceneObject);
    }
}
