using Zorv.Platform;

namespace Zorv.Platform.Services;

/// <summary>
/// The event-based sound engine as this process has it: banks (each providing a set of events),
/// events posted on registered emitter objects, switches per emitter, global states, real-time
/// parameters (global or per emitter), and a voice limit. Voices sound through the audio
/// <see cref="Output"/>: a post answers a playing id only when its sound started there, and 0
/// (not posted) otherwise, also for every post while there is no output device. Names map to ids
/// by <see cref="GetIDFromString"/>.
/// </summary>
public sealed class SoundEngine
{
    public const uint AK_INVALID_PLAYING_ID = 0;

    public static SoundEngine Current { get; set; } = new();

    /// <summary>Banks the engine can load, by name, with the events each provides and their sounds.</summary>
    private readonly Dictionary<string, Dictionary<uint, SoundSample>> m_catalogue = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, uint> m_loadedBanks = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> m_basePaths = new();
    private readonly HashSet<ulong> m_emitters = new();
    private readonly Dictionary<ulong, Dictionary<uint, uint>> m_switches = new();
    private readonly Dictionary<uint, uint> m_states = new();
    private readonly Dictionary<uint, float> m_globalRtpc = new();
    private readonly Dictionary<(ulong Obj, uint Rtpc), (float Value, int DurationMs)> m_objectRtpc = new();
    private readonly LinkedList<Voice> m_voices = new();
    private uint m_uNextPlayingId;
    private uint m_uNextBankId;
    private ISoundOutput? m_output;

    /// <summary>One playing instance of an event on an emitter.</summary>
    public readonly record struct Voice(uint PlayingId, uint EventId, ulong Emitter);

    /// <summary>The voice limit; 0 is no limit.</summary>
    public ushort MaxVoices { get; private set; }

    /// <summary>Where voices are heard; null while there is no audio output device. Voices of an output that goes away end with it.</summary>
    public ISoundOutput? Output
    {
        get => m_output;
        set
        {
            if (value == m_output)
                return;
            StopVoices(_ => true);
            m_output = value;
        }
    }

    public IReadOnlyList<string> BasePaths => m_basePaths;

    public IReadOnlyCollection<string> LoadedBanks => m_loadedBanks.Keys;

    /// <summary>The voices still sounding, oldest first.</summary>
    public IReadOnlyCollection<Voice> PlayingVoices
    {
        get
        {
            DropFinished();
            return m_voices;
        }
    }

    /// <summary>Releases the voices whose sound has ended.</summary>
    private void DropFinished()
    {
        if (m_output is { } output)
            StopVoices(v => !output.IsPlaying(v.PlayingId));
    }

    /// <summary>The latest posts (up to <see cref="PostsKept"/>), as "name-or-id on emitter -> playing id", in order.</summary>
    public List<string> Posts { get; } = new();

    /// <summary>A client posts for as long as it runs: only this many of the latest posts are kept.</summary>
    public const int PostsKept = 1024;

    /// <summary>The FNV-1 hash (32 bits) of the lower-case name: the id of an event, group, switch, state or parameter.</summary>
    public static uint GetIDFromString(string name)
    {
        uint h = 2166136261;
        foreach (char c in name.ToLowerInvariant())
        {
            h *= 16777619;
            h ^= (byte)c;
        }
        return h;
    }

    /// <summary>Declares a bank file and the events it provides, each with a short beep.</summary>
    public void DefineBank(string bankName, params string[] eventNames)
        => DefineBank(bankName, eventNames.Select(e => (e, SoundSample.Beep)));

    /// <summary>Declares a bank file and its events with their sounds.</summary>
    public void DefineBank(string bankName, IEnumerable<(string Event, SoundSample Sound)> events)
    {
        var sounds = new Dictionary<uint, SoundSample>();
        foreach (var (name, sound) in events)
            sounds[GetIDFromString(name)] = sound;
        m_catalogue[bankName] = sounds;
    }

    public void AddBasePath(string path)
    {
        m_basePaths.Add(path);
        EngineLog.Log("SoundEngine>>base path " + path);
    }

    /// <summary>Loads a bank synchronously into a memory pool; 0 when the bank does not exist.</summary>
    public uint LoadBank(string bankName, int memPoolId)
    {
        if (m_loadedBanks.TryGetValue(bankName, out uint id))
            return id;
        if (!m_catalogue.ContainsKey(bankName))
        {
            EngineLog.LogWarning("SoundEngine>>bank not found: " + bankName);
            return 0;
        }
        id = ++m_uNextBankId;
        m_loadedBanks[bankName] = id;
        EngineLog.Log("SoundEngine>>loaded bank " + bankName + " pool " + memPoolId);
        return id;
    }

    /// <summary>The bank manager's asynchronous load (done at once here, without completion callback).</summary>
    public void LoadBankAsync(string bankName) => LoadBank(bankName, -1);

    /// <summary>The bank manager's unload: the bank's events can no longer be posted and its voices stop.</summary>
    public void UnloadBank(string bankName)
    {
        if (!m_loadedBanks.Remove(bankName))
            return;
        var events = m_catalogue[bankName];
        StopVoices(v => events.ContainsKey(v.EventId) && FindSound(v.EventId) == null);
        EngineLog.Log("SoundEngine>>unloaded bank " + bankName);
    }

    /// <summary>The sound of an event in a loaded bank, or null when no loaded bank provides it.</summary>
    private SoundSample? FindSound(uint eventId)
    {
        foreach (string bank in m_loadedBanks.Keys)
            if (m_catalogue[bank].TryGetValue(eventId, out var sound))
                return sound;
        return null;
    }

    private void StopVoices(Func<Voice, bool> which)
    {
        for (var node = m_voices.First; node != null;)
        {
            var next = node.Next;
            if (which(node.Value))
            {
                m_voices.Remove(node);
                m_output?.Stop(node.Value.PlayingId);
            }
            node = next;
        }
    }

    private void StopOldest()
    {
        uint id = m_voices.First!.Value.PlayingId;
        m_voices.RemoveFirst();
        m_output?.Stop(id);
    }

    public void RegisterGameObj(ulong obj, string name)
    {
        if (m_emitters.Add(obj))
            EngineLog.Log("SoundEngine>>emitter " + obj + " " + name);
    }

    public void UnregisterGameObj(ulong obj)
    {
        if (!m_emitters.Remove(obj))
            return;
        m_switches.Remove(obj);
        foreach (var key in m_objectRtpc.Keys.Where(k => k.Obj == obj).ToArray())
            m_objectRtpc.Remove(key);
        StopVoices(v => v.Emitter == obj);
    }

    public bool IsRegistered(ulong obj) => m_emitters.Contains(obj);

    public uint PostEvent(string eventName, ulong obj) => Post(GetIDFromString(eventName), eventName, obj);

    public uint PostEvent(uint eventId, ulong obj) => Post(eventId, eventId.ToString(), obj);

    private uint Post(uint eventId, string what, ulong obj)
    {
        uint playing = AK_INVALID_PLAYING_ID;
        ISoundOutput? output = m_output;
        SoundSample? sound = m_emitters.Contains(obj) ? FindSound(eventId) : null;
        // Without an output device nothing could be heard: the event is not posted.
        if (sound != null && output != null)
        {
            DropFinished();
            if (MaxVoices > 0 && m_voices.Count >= MaxVoices)
            {
                // At the limit the oldest voice gives way to the new one.
                EngineLog.Log("SoundEngine>>voice limit " + MaxVoices + ", stopping playing id " + m_voices.First!.Value.PlayingId);
                StopOldest();
            }
            uint id = m_uNextPlayingId + 1;
            if (output.Start(id, sound))
            {
                m_uNextPlayingId = playing = id;
                m_voices.AddLast(new Voice(playing, eventId, obj));
            }
        }
        if (Posts.Count >= PostsKept)
            Posts.RemoveRange(0, Posts.Count - PostsKept + 1);
        Posts.Add(what + " on " + obj + " -> " + playing);
        return playing;
    }

    public void StopPlayingID(uint playingId)
    {
        for (var node = m_voices.First; node != null; node = node.Next)
            if (node.Value.PlayingId == playingId)
            {
                m_voices.Remove(node);
                m_output?.Stop(playingId);
                return;
            }
    }

    public void SetSwitch(uint groupId, uint switchId, ulong obj)
    {
        if (!m_emitters.Contains(obj))
            return;
        if (!m_switches.TryGetValue(obj, out var groups))
            m_switches[obj] = groups = new Dictionary<uint, uint>();
        groups[groupId] = switchId;
    }

    public void SetSwitch(string group, string state, ulong obj) => SetSwitch(GetIDFromString(group), GetIDFromString(state), obj);

    /// <summary>The switch set on an emitter for a group, or null.</summary>
    public uint? GetSwitch(ulong obj, uint groupId)
        => m_switches.TryGetValue(obj, out var groups) && groups.TryGetValue(groupId, out uint s) ? s : null;

    public void SetState(uint groupId, uint stateId) => m_states[groupId] = stateId;

    public void SetState(string group, string state) => SetState(GetIDFromString(group), GetIDFromString(state));

    public uint? GetState(uint groupId) => m_states.TryGetValue(groupId, out uint s) ? s : null;

    public void SetRTPCValue(string name, float value) => m_globalRtpc[GetIDFromString(name)] = value;

    public void SetRTPCValue(string name, float value, ulong obj, int durationMs = 0)
    {
        if (m_emitters.Contains(obj))
            m_objectRtpc[(obj, GetIDFromString(name))] = (value, durationMs);
    }

    public float? GetGlobalRTPC(string name) => m_globalRtpc.TryGetValue(GetIDFromString(name), out float v) ? v : null;

    public (float Value, int DurationMs)? GetRTPC(string name, ulong obj)
        => m_objectRtpc.TryGetValue((obj, GetIDFromString(name)), out var v) ? v : null;

    public void SetMaxNumVoicesLimit(ushort limit)
    {
        MaxVoices = limit;
        while (limit > 0 && m_voices.Count > limit)
            StopOldest();
    }
}
