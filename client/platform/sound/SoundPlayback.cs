using BattleInterface;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;

namespace Zorv.Script;

/// <summary>Plays a sound of the battle sound table on an object (shared by the sound components).</summary>
internal static class SoundPlayback
{
    /// <summary>Where the sound table comes from; the configuration manager's battle scheme.</summary>
    internal static Func<IBattleScheme?> Scheme = () => GameSchemeMgr.Instance?.GetBattleScheme();

    public static void Play(uint soundID, SceneObject go)
    {
        if (soundID == 0)
            return;
        IBattleScheme? scheme = Scheme();
        if (scheme == null)
        {
            EngineLog.LogError("BattleScheme is null");
            return;
        }
        cfg_Sound? row = scheme.Sound_0(soundID);
        if (row == null)
        {
            EngineLog.LogError("Sound id not exist! " + soundID);
            return;
        }
        if (!string.IsNullOrEmpty(row.strSwitchGroup) && !string.IsNullOrEmpty(row.strSwitch))
            SoundEngine.Current.SetSwitch(row.strSwitchGroup, row.strSwitch, SoundEmitter.Ensure(go).Id);
        SoundEngineLua.PostNamed(row.strEvent ?? "", go);
    }
}
