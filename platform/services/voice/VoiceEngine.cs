using Zorv.Platform;

namespace Zorv.Platform.Services;

/// <summary>Audio routes as the voice engine reports them.</summary>
public enum AudioRoute
{
    Default = -1,
    Headset = 0,
    Earpiece = 1,
    Speakerphone = 3,
    Bluetooth = 5,
}

/// <summary>Why a remote user went offline.</summary>
public enum UserOfflineReason
{
    Quit = 0,
    Dropped = 1,
    BecomeAudience = 2,
}

/// <summary>One speaker of a volume indication.</summary>
public readonly record struct AudioVolumeInfo(uint uid, uint volume);

/// <summary>The statistics of a channel session.</summary>
public readonly record struct RtcStats(uint duration, uint users);

/// <summary>
/// The real-time voice engine: channels, remote users, volume indications, audio routes. Events
/// are queued by the engine and delivered by <see cref="Poll"/> on the caller's thread, in order.
/// This machine has no voice engine: a join fails with <see cref="NotAvailableError"/> (an error
/// event and a negative result). Where a test sets <see cref="Available"/>, no audio flows but
/// channel operations and the simulated remote side queue the events a real engine would raise.
/// </summary>
public sealed class VoiceEngine
{
    public const int NotAvailableCode = 7;
    public const string NotAvailableError = "no voice engine on this platform";

    /// <summary>Whether the platform has a voice engine; off on this machine.</summary>
    public static bool Available { get; set; }

    /// <summary>Makes the engine for an application id; replace it to hand out another engine.</summary>
    public static Func<string, VoiceEngine> Factory { get; set; } = appId => new VoiceEngine(appId);

    public static VoiceEngine GetEngine(string appId) => Factory(appId);

    private readonly Queue<Action> m_events = new();
    private readonly object m_lock = new();
    private string? m_strChannel;
    private uint m_uUid;
    private readonly HashSet<uint> m_remote = new();
    private long m_lJoinedAt;

    public VoiceEngine(string appId) => AppId = appId;

    public string AppId { get; }
    public int LogFilter { get; private set; }
    public int ChannelProfile { get; private set; }
    public bool Paused { get; private set; }
    public string? Channel => m_strChannel;
    public int PollCount { get; private set; }

    public event Action<string, uint, int>? OnJoinChannelSuccess;
    public event Action<string, uint, int>? OnReJoinChannelSuccess;
    public event Action<RtcStats>? OnLeaveChannel;
    public event Action<uint, int>? OnUserJoined;
    public event Action<uint, UserOfflineReason>? OnUserOffline;
    public event Action<AudioVolumeInfo[]?, int, int>? OnVolumeIndication;
    public event Action<uint, bool>? OnUserMutedAudio;
    public event Action<int, string>? OnWarning;
    public event Action<int, string>? OnError;
    public event Action<RtcStats>? OnRtcStats;
    public event Action<AudioRoute>? OnAudioRouteChanged;
    public event Action? OnRequestChannelKey;
    public event Action? OnConnectionInterrupted;
    public event Action? OnConnectionLost;

    public void SetLogFilter(int filter) => LogFilter = filter;

    public void SetChannelProfile(int profile) => ChannelProfile = profile;

    private void Queue(Action a)
    {
        lock (m_lock)
            m_events.Enqueue(a);
    }

    /// <summary>Delivers the queued events; each handler failure is logged and the next event still comes.</summary>
    public void Poll()
    {
        PollCount++;
        while (true)
        {
            Action a;
            lock (m_lock)
            {
                if (!m_events.TryDequeue(out a!))
                    return;
            }
            try
            {
                a();
            }
            catch (Exception e)
            {
                EngineLog.LogError("VoiceEngine>>event handler failed: " + e.Message);
            }
        }
    }

    public int JoinChannel(string channelName, uint uid)
    {
        if (string.IsNullOrEmpty(channelName))
        {
            Queue(() => OnError?.Invoke(2, "invalid channel name"));
            return -2;
        }
        if (!Available)
        {
            Queue(() => OnError?.Invoke(NotAvailableCode, NotAvailableError));
            return -NotAvailableCode;
        }
        bool bRejoin = m_strChannel == channelName;
        m_strChannel = channelName;
        m_uUid = uid == 0 ? (uint)Random.Shared.Next(1, int.MaxValue) : uid;
        m_lJoinedAt = Environment.TickCount64;
        uint me = m_uUid;
        Queue(() => (bRejoin ? OnReJoinChannelSuccess : OnJoinChannelSuccess)?.Invoke(channelName, me, 0));
        return 0;
    }

    public int LeaveChannel()
    {
        if (m_strChannel == null)
            return 0;
        var stats = new RtcStats((uint)((Environment.TickCount64 - m_lJoinedAt) / 1000), (uint)(m_remote.Count + 1));
        m_strChannel = null;
        m_remote.Clear();
        Queue(() => OnLeaveChannel?.Invoke(stats));
        return 0;
    }

    public void Pause() => Paused = true;

    public void Resume() => Paused = false;

    // The remote side and the device, as the network and the phone would drive them.
    public void SimulateUserJoined(uint uid, int elapsed) { m_remote.Add(uid); Queue(() => OnUserJoined?.Invoke(uid, elapsed)); }
    public void SimulateUserOffline(uint uid, UserOfflineReason reason) { m_remote.Remove(uid); Queue(() => OnUserOffline?.Invoke(uid, reason)); }
    public void SimulateVolume(AudioVolumeInfo[]? speakers, int count, int total) => Queue(() => OnVolumeIndication?.Invoke(speakers, count, total));
    public void SimulateMute(uint uid, bool muted) => Queue(() => OnUserMutedAudio?.Invoke(uid, muted));
    public void SimulateWarning(int code, string msg) => Queue(() => OnWarning?.Invoke(code, msg));
    public void SimulateError(int code, string msg) => Queue(() => OnError?.Invoke(code, msg));
    public void SimulateStats(RtcStats stats) => Queue(() => OnRtcStats?.Invoke(stats));
    public void SimulateAudioRoute(AudioRoute route) => Queue(() => OnAudioRouteChanged?.Invoke(route));
    public void SimulateRequestChannelKey() => Queue(() => OnRequestChannelKey?.Invoke());
    public void SimulateConnectionInterrupted() => Queue(() => OnConnectionInterrupted?.Invoke());
    public void SimulateConnectionLost() => Queue(() => OnConnectionLost?.Invoke());
}
