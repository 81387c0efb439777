/*
 * Turns script calls into sound engine calls, converting numbers from double on the way. Calls
 * aimed at an object go through Emitter, which makes sure the object is registered before its id
 * is used; bank, state and global calls need no object. A post that yields the invalid playing id
 * is only logged, so the script carries on.
 */
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;

namespace Zorv.Script;

/// <summary>The scripts' front end of the sound engine. Script numbers arrive as doubles.</summary>
public static class SoundEngineLua
{
    /// <summary>
    /// Not a plain lookup: Ensure adds and registers a SoundEmitter when the object has none, so
    /// even a switch or an RTPC value on a silent object leaves a component behind.
    /// </summary>
    private static ulong Emitter(SceneObject go) => SoundEmitter.Ensure(go).Id;

    public static void AddBasePath(string path) => SoundEngine.Current.AddBasePath(path);

    public static void LoadSoundBank(string bankName) => SoundEngine.Current.LoadBank(bankName, -1);

    public static void LoadSoundBankAsync(string bankName) => SoundEngine.Current.LoadBankAsync(bankName);

    public static void UnLoadSoundBank(string bankName) => SoundEngine.Current.UnloadBank(bankName);

    public static void PostEvent(double eventId, SceneObject go)
    {
        // The emitter is an argument, so its registration is complete before the post runs. The
        // log shows the script's double, not the truncated id that was posted.
        if (SoundEngine.Current.PostEvent(ToUInt(eventId), Emitter(go)) == SoundEngine.AK_INVALID_PLAYING_ID)
            EngineLog.LogError("Could not post event ID \"" + eventId + "\". Did you make sure to load the appropriate SoundBank?");
    }

    public static void PostEvent(string eventName, SceneObject go) => PostNamed(eventName, go);

    /// <summary>Posts by name with the report of a failed post; shared with the sound components.</summary>
    internal static void PostNamed(string eventName, SceneObject go)
    {
        if (SoundEngine.Current.PostEvent(eventName, Emitter(go)) == SoundEngine.AK_INVALID_PLAYING_ID)
            EngineLog.LogError("Could not post event name \"" + eventName + "\". Did you make sure to load the appropriate SoundBank?");
    }

    public static void SetSwitch(double groupId, double switchId, SceneObject go)
        => SoundEngine.Current.SetSwitch(ToUInt(groupId), ToUInt(switchId), Emitter(go));

    public static void SetSwitch(string group, string state, SceneObject go) => SoundEngine.Current.SetSwitch(group, state, Emitter(go));

    public static void SetState(double groupId, double stateId) => SoundEngine.Current.SetState(ToUInt(groupId), ToUInt(stateId));

    public static void SetState(string group, string state) => SoundEngine.Current.SetState(group, state);

    public static void SetRTPCValue(string name, double value) => SoundEngine.Current.SetRTPCValue(name, (float)value);

    public static void SetRTPCValue(string name, double value, SceneObject go) => SoundEngine.Current.SetRTPCValue(name, (float)value, Emitter(go));

    /// <summary>
    /// The duration loses its fraction: 250.9 is passed on as 250.
    /// </summary>
    public static void SetRTPCValue(string name, double value, SceneObject go, double duration)
        => SoundEngine.Current.SetRTPCValue(name, (float)value, Emitter(go), ToInt(duration));

    /// <summary>
    /// Converts in two steps, and the second keeps just the low 16 bits: 65536 becomes 0 and 70000
    /// becomes 4464.
    /// </summary>
    public static void SetMaxNumVoicesLimit(double limit) => SoundEngine.Current.SetMaxNumVoicesLimit(unchecked((ushort)ToUInt(limit)));

    // Script numbers are truncated; values outside the type's range (and NaN) wrap as the
    // platform's unchecked conversion would, without throwing into the script.
    private static uint ToUInt(double d) => double.IsNaN(d) ? 0 : d >= 0 ? (d < 4294967296.0 ? (uint)d : uint.MaxValue) : unchecked((uint)(int)Math.Max(d, int.MinValue));

    /// <summary>
    /// Clamps at the ends of int before the cast: 3000000000 gives 2147483647, -1.9 gives -1 and
    /// NaN gives 0.
    /// </summary>
    private static int ToInt(double d) => double.IsNaN(d) ? 0 : (int)Math.Clamp(d, int.MinValue, int.MaxValue);
}
