/*
 * Runs one voice engine behind a lazily created singleton and passes its events to script
 * delegates. Instance clones a template object, Init then creates the engine and subscribes the
 * handlers, and Update polls it each frame. Handlers with a matching public delegate call it
 * through CallScript, which contains exceptions; others just log or do nothing. Until Init has
 * created an engine, polling and pausing have no effect.
 */
using Orvex;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;

namespace GVocraVoice;

/// <summary>
/// Voice chat: the process-wide component that creates the voice engine, polls it once per frame
/// (so its events, and the scripts' functions they call, run on the main thread) and pauses it
/// with the application.
/// </summary>
public sealed class GVocraEngine : Behaviour
{
    public delegate void JoinRoomHandler(string channel, uint uid, int elapsed);
    public delegate void LeaveRoomHandler(uint userCount);
    public delegate void UserJoinRoomHandler(uint uid, int elapsed);
    public delegate void UserLeaveRoomHandler(uint uid, int reason);
    public delegate void AudioRouteChangedHandler(int route);
    public delegate void VolumeIndicationHandler(AudioVolumeInfo[] speakers, int speakerNumber, int totalVolume);

    /// <summary>
    /// Filled on the first read of Instance and held for the whole process; ResetForTests clears
    /// it.
    /// </summary>
    private static GVocraEngine? monoInstance;
    private static SceneObject? s_template;
    /// <summary>
    /// Null until Init creates the engine, and it stays null in the editor, so code using it has to
    /// cope with null.
    /// </summary>
    private VoiceEngine? mRtcEngine;

    public JoinRoomHandler? OnJoinRoom;
    public LeaveRoomHandler? OnLeaveRoom;
    public UserJoinRoomHandler? OnUserJoinRoom;
    public UserLeaveRoomHandler? OnUserLeaveRoom;
    public AudioRouteChangedHandler? OnAudioRouteChanged;
    public VolumeIndicationHandler? OnVolumeIndication;

    public static GVocraEngine Instance
    {
        get
        {
            // A gone instance is rebuilt on the next read. The new component starts without an
            // engine or script delegates, so Init must be called and the delegates set again.
            if (IsGone(monoInstance))
            {
                OrvexSDK.StartEvent("openSDK", "ver=GVocraVoice");
                SceneObject go = Instantiate(LoadTemplate());
                // Takes the component from the clone, not from the template, which stays untouched
                // for a later rebuild.
                monoInstance = go.GetComponent<GVocraEngine>();
            }
            return monoInstance!;
        }
    }

    /// <summary>The built-in template "VocraVoice": an object carrying this component.</summary>
    private static SceneObject LoadTemplate()
    {
        // Built once and reused; the component is added here because Instance expects GetComponent
        // to find it on the clone.
        if (IsGone(s_template))
        {
            s_template = SceneObject.CreateDetached("VocraVoice");
            s_template.AddComponent<GVocraEngine>();
        }
        return s_template;
    }

    protected override void Awake()
    {
        // Process-wide display settings, taken when the singleton is first created.
        DisplaySettings.VSyncCount = 0;
        // Update polls once per frame, so at this rate voice events reach the scripts roughly
        // every 33 ms.
        DisplaySettings.TargetFrameRate = 30;
    }

    /// <summary>
    /// Returns 0 on each path, including the editor, where no engine is made; to learn whether one
    /// exists, check GetRtcEngine for null.
    /// </summary>
    public int Init(string appId)
    {
        // The null check makes a repeated call harmless: it ignores the new appId and keeps the
        // handlers from being subscribed twice, which would deliver each event to the scripts
        // twice.
        if (AndroidDevice.Current.IsEditor || mRtcEngine != null)
            return 0;
        VoiceEngine engine = VoiceEngine.GetEngine(appId);
        mRtcEngine = engine;
        // Subscribed before Init returns, so the handlers are in place when a caller first uses
        // GetRtcEngine to join a channel.
        engine.OnJoinChannelSuccess += OnJoinChannelSuccess;
        engine.OnReJoinChannelSuccess += OnReJoinChannelSuccess;
        engine.OnLeaveChannel += OnLeaveChannel;
        engine.OnUserJoined += OnUserJoined;
        engine.OnUserOffline += OnUserOffline;
        engine.OnVolumeIndication += OnVolumeIndicationEvent;
        engine.OnUserMutedAudio += OnUserMutedAudio;
        engine.OnWarning += OnWarning;
        engine.OnError += OnError;
        engine.OnRtcStats += OnRtcStats;
        engine.OnAudioRouteChanged += OnAudioRouteChangedEvent;
        engine.OnRequestChannelKey += OnRequestChannelKey;
        engine.OnConnectionInterrupted += OnConnectionInterrupted;
        engine.OnConnectionLost += OnConnectionLost;
        engine.SetLogFilter(15);
        engine.SetChannelProfile(2);
        return 0;
    }

    public VoiceEngine? GetRtcEngine() => mRtcEngine;

    /// <summary>
    /// Events are handed out from inside this call, so a slow script function holds up the frame.
    /// </summary>
    protected override void Update() => mRtcEngine?.Poll();

    /// <summary>The application's pause and resume.</summary>
    public void OnApplicationPause(bool pause)
    {
        if (mRtcEngine == null)
            return;
        if (pause)
        {
            EngineLog.Log("Voice Engine Pause");
            mRtcEngine.Pause();
        }
        else
        {
            EngineLog.Log("Voice Engine Resume");
            mRtcEngine.Resume();
        }
    }

    /// <summary>A script function's failure is logged; the event's log line and later events still come.</summary>
    private static void CallScript(string strEvent, Action call)
    {
        // Runs the call at once, not queued, so the null check made by the handler just before
        // still holds. If several functions are attached to one delegate, an exception in one
        // skips those after it for this event.
        try
        {
            call();
        }
        catch (Exception e)
        {
            EngineLog.LogError("GVocraEngine>>" + strEvent + ": " + e.Message);
        }
    }

    private void OnJoinChannelSuccess(string channelName, uint uid, int elapsed)
    {
        if (OnJoinRoom != null)
            CallScript("OnJoinRoom", () => OnJoinRoom(channelName, uid, elapsed));
        EngineLog.Log("mRtcEngine.OnJoinChannelSuccess " + uid);
    }

    private void OnReJoinChannelSuccess(string channelName, uint uid, int elapsed)
    {
        // A rejoin raises the same OnJoinRoom as a first join, so script code may see it
        // repeatedly without a leave in between and should tolerate that.
        if (OnJoinRoom != null)
            CallScript("OnJoinRoom", () => OnJoinRoom(channelName, uid, elapsed));
        EngineLog.Log("mRtcEngine.OnReJoinChannelSuccess " + uid);
    }

    private void OnLeaveChannel(RtcStats stats)
    {
        // Of the channel statistics, scripts receive only the user count.
        if (OnLeaveRoom != null)
            CallScript("OnLeaveRoom", () => OnLeaveRoom(stats.users));
        EngineLog.Log("mRtcEngine.OnLeaveChannel");
    }

    private void OnUserJoined(uint uid, int elapsed)
    {
        if (OnUserJoinRoom != null)
            CallScript("OnUserJoinRoom", () => OnUserJoinRoom(uid, elapsed));
        EngineLog.Log("mRtcEngine.OnUserJoined " + uid);
    }

    private void OnUserOffline(uint uid, UserOfflineReason reason)
    {
        // The reason reaches scripts as the enum's number, so renumbering UserOfflineReason would
        // change what they see.
        if (OnUserLeaveRoom != null)
            CallScript("OnUserLeaveRoom", () => OnUserLeaveRoom(uid, (int)reason));
    }

    private void OnVolumeIndicationEvent(AudioVolumeInfo[]? speakers, int speakerNumber, int totalVolume)
    {
        // Reports without speakers are dropped whole: with speakerNumber 0 the scripts aren't told
        // even a nonzero totalVolume, so they can't rely on a call to signal silence.
        if (speakers == null || speakerNumber == 0 || OnVolumeIndication == null)
            return;
        CallScript("OnVolumeIndication", () => OnVolumeIndication(speakers, speakerNumber, totalVolume));
    }

    private static void OnUserMutedAudio(uint uid, bool muted) { }

    /// <summary>
    /// Warnings and errors go to the log alone; no script delegate is raised for them. The third
    /// placeholder is constant text.
    /// </summary>
    private static void OnWarning(int warn, string msg) => EngineLog.Log(string.Format("onWarning callback {0} {1} {2}", warn, msg, "Unknown"));

    private static void OnError(int error, string msg) => EngineLog.Log(string.Format("onError callback {0} {1} {2}", error, msg, "Unknown"));

    private static void OnRtcStats(RtcStats stats) { }

    private void OnAudioRouteChangedEvent(AudioRoute route)
    {
        // Logged before the script runs, unlike the join and leave handlers, which log afterwards.
        EngineLog.Log(string.Format("onAudioRouteChanged {0}", route));
        if (OnAudioRouteChanged != null)
            CallScript("OnAudioRouteChanged", () => OnAudioRouteChanged((int)route));
    }

    private static void OnRequestChannelKey() => EngineLog.Log("OnRequestChannelKey");

    private static void OnConnectionInterrupted() => EngineLog.Log("OnConnectionInterrupted");

    private static void OnConnectionLost() => EngineLog.Log("OnConnectionLost");

    /// <summary>Forgets the singleton (tests start from scratch with it).</summary>
    internal static void ResetForTests()
    {
        // Drops the references without destroying the objects or the engine; the next read of
        // Instance builds a new template and clone.
        monoInstance = null;
        s_template = null;
    }
}
