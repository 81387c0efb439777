using Zorv.Platform;

namespace Zorv.Platform.Services;

/// <summary>
/// The event-based sound engine as this process has it: banks (each providing a set of events),
/// events posted on registered emitter objects, switches per emitter, global states, real-time
/// parameters (global or per emitter), and a voice limit. Nothing is heard; the engine keeps the
/// state a real one would, answers as one does (a playing id, or 0 when an event can't be posted)
/// and logs what it does. Names map to ids by <see cref="GetIDFromString"/>.
/// </summary>
public sealed class SoundEngine
{
    public const uint AK_INVALID_PLAYING_ID = 0;

    public static SoundEngine Current { get; set; } = new();

    /// <summary>Banks the engine can load, by name, with the event names each provides.</summary>
    private readonly Dictionary<string, HashSet<uint>> m_catalogue = new(StringComparer.OrdinalIgnoreCase);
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

    /// <summary>One playing instance of an event on an emitter.</summary>
    public readonly record struct Voice(uint PlayingId, uint EventId, ulong Emitter);

    /// <summary>The voice limit; 0 is no limit.</summary>
    public ushort MaxVoices { get; private set; }

    public IReadOnlyList<string> BasePaths => m_basePaths;

    public IReadOnlyCollection<string> LoadedBanks => m_loadedBanks.Keys;

    public IReadOnlyCollection<Voice> PlayingVoices => m_voices;

    /// <summary>Every post, as "name-or-id on emitter -> playing id", in order.</summary>
    public List<string> Posts { get; } = new();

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

    /// <summary>Declares a bank file and the events it provides.</summary>
    public void DefineBank(string bankName, params string[] eventNames)
        => m_catalogue[bankName] = eventNames.Select(GetIDFromString).ToHashSet();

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
        HashSet<uint> events = m_catalogue[bankName];
        for (var node = m_voices.First; node != null;)
        {
            var next = node.Next;
            if (events.Contains(node.Value.EventId) && !IsLoaded(node.Value.EventId))
                m_voices.Remove(node);
            node = next;
        }
        EngineLog.Log("SoundEngine>>unloaded bank " + bankName);
    }

    private bool IsLoaded(uint eventId) => m_loadedBanks.Keys.Any(b => m_catalogue[b].Contains(eventId));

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
        for (var node = m_voices.First; node != null;)
        {
            var next = node.Next;
            if (node.Value.Emitter == obj)
                m_voices.Remove(node);
            node = next;
        }
    }

    public bool IsRegistered(ulong obj) => m_emitters.Contains(obj);

    public uint PostEvent(string eventName, ulong obj) => Post(GetIDFromString(eventName), eventName, obj);

    public uint PostEvent(uint eventId, ulong obj) => Post(eventId, eventId.ToString(), obj);

    private uint Post(uint eventId, string what, ulong obj)
    {
        uint playing = AK_INVALID_PLAYING_ID;
        if (m_emitters.Contains(obj) && IsLoaded(eventId))
        {
            if (MaxVoices > 0 && m_voices.Count >= MaxVoices)
            {
                // At the limit the oldest voice gives way to the new one.
                EngineLog.Log("SoundEngine>>voice limit " + MaxVoices + ", stopping playing id " + m_voices.First!.Value.PlayingId);
                m_voices.RemoveFirst();
            }
            playing = ++m_uNextPlayingId;
            m_voices.AddLast(new Voice(playing, eventId, obj));
        }
        Posts.Add(what + " on " + obj + " -> " + playing);
        return playing;
    }

    public void StopPlayingID(uint playingId)
    {
        for (var node = m_voices.First; node != null; node = node.Next)
            if (node.Value.PlayingId == playingId)
            {
                m_voices.Remove(node);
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
            m_voices.RemoveFirst();
    }
}
