/*
 * Checks the voice-chat singleton against a simulated voice engine. Creating the instance sets the
 * frame rate and announces the SDK; Init then creates the engine and connects its events. Events
 * raised by the engine wait until the frame poll, which writes their log lines and calls the
 * script functions assigned to the singleton. The singleton is process-wide, so it is reset before
 * and after each test.
 */
using GVocraVoice;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;

namespace Client.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class VoiceChatTests : IDisposable
{
    private readonly PlatformFixture m_fx = new();
    private readonly List<string> m_calls = new();

    public VoiceChatTests() => GVocraEngine.ResetForTests();

    public void Dispose()
    {
        GVocraEngine.ResetForTests();
        m_fx.Dispose();
    }

    /// <summary>
    /// Leaves out the sound engine's own lines, so the exact comparison sees only voice and SDK
    /// output.
    /// </summary>
    private string[] Info() => m_fx.Logged(_ => true).Where(l => l.Level == EngineLogLevel.Info && !l.Text.StartsWith("SoundEngine")).Select(l => l.Text).ToArray();

    [Fact]
    public void The_singleton_announces_itself_and_sets_the_display_once()
    {
        // These values differ from the ones the singleton sets, so the change can be seen. The
        // finally block writes them back because the settings are static.
        DisplaySettings.VSyncCount = 1;
        DisplaySettings.TargetFrameRate = -1;
        try
        {
            GVocraEngine voice0 = GVocraEngine.Instance;
            Assert.Equal((0, 30), (DisplaySettings.VSyncCount, DisplaySettings.TargetFrameRate));
            // The main loop now runs at 30 frames a second: 30 frames are one second of game time.
            double start = m_fx.Clock.Now;
            // The run asks for 60 frames a second, but the display target of 30 must win: 30
            // frames then take 1.0 second, where 60 would give 0.5.
            Assert.True(EngineLoop.Run(m_fx.Engine, new RunOptions { Headless = true, Frames = 30, TargetFps = 60 }).Success);
            Assert.Equal(1.0, m_fx.Clock.Now - start, 9);
        }
        finally
        {
            DisplaySettings.VSyncCount = 1;
            DisplaySettings.TargetFrameRate = -1;
        }
        GVocraEngine voice = GVocraEngine.Instance;
        Assert.Same(voice, GVocraEngine.Instance);
        Assert.Equal(["startEvent(openSDK, ver=GVocraVoice)"], m_fx.Sdk.Calls.Where(c => c.StartsWith("startEvent")));
        // Destroying the host object invalidates the instance, so the next access builds a new one
        // and announces it a second time.
        EngineObject.DestroyNow(voice.SceneObject);
        Assert.NotSame(voice, GVocraEngine.Instance);
        Assert.Equal(2, m_fx.Sdk.Calls.Count(c => c.StartsWith("startEvent")));
    }

    [Fact]
    public void Engine_events_reach_the_script_functions_on_the_frame_poll_with_their_log_lines()
    {
        GVocraEngine voice = GVocraEngine.Instance;
        Assert.Null(voice.GetRtcEngine());
        Assert.Equal(0, voice.Init("app-1"));
        VoiceEngine engine = voice.GetRtcEngine()!;
        // A second Init succeeds without effect: the engine and "app-1" stay. Registering again
        // would deliver each event twice.
        Assert.Equal(0, voice.Init("app-2"));   // nothing registered again
        Assert.Same(engine, voice.GetRtcEngine());
        Assert.Equal((15, 2, "app-1"), (engine.LogFilter, engine.ChannelProfile, engine.AppId));

        voice.OnJoinRoom = (ch, uid, el) => m_calls.Add($"join {ch} {uid} {el}");
        voice.OnLeaveRoom = n => m_calls.Add($"leave {n}");
        voice.OnUserJoinRoom = (uid, el) => m_calls.Add($"user {uid} {el}");
        voice.OnUserLeaveRoom = (uid, reason) => m_calls.Add($"gone {uid} {reason}");
        voice.OnAudioRouteChanged = r => m_calls.Add($"route {r}");
        voice.OnVolumeIndication = (sp, n, total) => m_calls.Add($"volume {sp.Length} {n} {total}");

        engine.JoinChannel("guild-7", 42);
        engine.JoinChannel("guild-7", 42);   // a rejoin calls the same function
        engine.SimulateUserJoined(9, 120);
        engine.SimulateVolume([new AudioVolumeInfo(9, 80)], 1, 80);
        // An empty speaker list and a null one must both be dropped; only the first volume report
        // reaches the script function.
        engine.SimulateVolume([], 0, 0);
        engine.SimulateVolume(null, 3, 10);
        engine.SimulateMute(9, true);
        engine.SimulateAudioRoute(AudioRoute.Speakerphone);
        engine.SimulateWarning(104, "lookup channel timed out");
        engine.SimulateError(17, "join rejected");
        engine.SimulateUserOffline(9, UserOfflineReason.Dropped);
        engine.SimulateRequestChannelKey();
        engine.SimulateConnectionInterrupted();
        engine.SimulateConnectionLost();
        engine.LeaveChannel();
        Assert.Empty(m_calls);   // nothing before the poll
        m_fx.Frame();
        // The order is that in which the events were raised, and enum values arrive as numbers:
        // Speakerphone as 3 and Dropped as 1. The mute event calls no script function.
        Assert.Equal(["join guild-7 42 0", "join guild-7 42 0", "user 9 120", "volume 1 1 80", "route 3", "gone 9 1", "leave 1"], m_calls);
        Assert.Equal([
            "mRtcEngine.OnJoinChannelSuccess 42", "mRtcEngine.OnReJoinChannelSuccess 42", "mRtcEngine.OnUserJoined 9",
            "onAudioRouteChanged Speakerphone", "onWarning callback 104 lookup channel timed out Unknown",
            "onError callback 17 join rejected Unknown", "OnRequestChannelKey", "OnConnectionInterrupted", "OnConnectionLost",
            "mRtcEngine.OnLeaveChannel"], Info().Where(t => !t.StartsWith("startEvent")).ToArray());

        // Without script functions the events are only logged; a failing function is logged and the poll goes on.
        voice.OnJoinRoom = null;
        // The failing event is queued before the join, so the join's log line shows that the poll
        // carried on after the exception.
        voice.OnUserJoinRoom = (_, _) => throw new InvalidOperationException("lua error");
        engine.SimulateUserJoined(10, 1);
        engine.JoinChannel("guild-8", 42);
        m_fx.Frame();
        Assert.Contains("mRtcEngine.OnUserJoined 10", Info());
        // The first poll logged ten event lines, among them this same text; skipping ten makes
        // sure that the match comes from the second poll.
        Assert.Contains("mRtcEngine.OnJoinChannelSuccess 42", Info().Skip(10));
        Assert.Contains(m_fx.Logged(_ => true), l => l.Level == EngineLogLevel.Error && l.Text.Contains("lua error"));

        voice.OnApplicationPause(true);
        Assert.True(engine.Paused);
        voice.OnApplicationPause(false);
        Assert.False(engine.Paused);
        Assert.Equal(["Voice Engine Pause", "Voice Engine Resume"], m_fx.Lines("Voice Engine"));
    }

    [Fact]
    public void In_the_editor_init_creates_no_engine_and_poll_and_pause_do_nothing()
    {
        m_fx.Device.IsEditor = true;
        GVocraEngine voice = GVocraEngine.Instance;
        Assert.Equal(0, voice.Init("app"));
        Assert.Null(voice.GetRtcEngine());
        // Polling without an engine must be harmless, since the singleton stays in the scene in
        // the editor too.
        m_fx.Frame();
        voice.OnApplicationPause(true);
        Assert.Empty(m_fx.Lines("Voice Engine"));
    }
}
