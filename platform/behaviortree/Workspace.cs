using Zorv.Platform;
using System.Text.Json;

namespace Zorv.BehaviorTree;

/// <summary>
/// One set of loaded trees, their vocabulary and their clocks. A battle field owns one.
///
/// Files: the meta file <see cref="MetaFile"/> and the trees lie under <see cref="FilePath"/> and
/// are read through <see cref="FileReader"/>; a tree named N is the file FilePath + "/" + N with
/// the extension <see cref="TreeExtension"/> (a backslash in N counts as "/"). Both are JSON text
/// in UTF-8; the tree layout is documented on <see cref="TreeParser"/>.
///
/// The meta file names the agent types, methods and events that trees may use:
/// <code>
/// { "agents": [ { "type": "CEntityController", "base": "Agent",
///                 "methods": [ "SearchTarget", "UseSkill", ... ],
///                 "events":  [ "Event_Die", ... ] } ],
///   "enums": [ "EnSkillResult", ... ] }
/// </code>
/// Everything it lists must also be registered by <see cref="Register"/>; a tree that uses a name
/// outside the meta file does not load.
///
/// Clocks: <see cref="FrameCounter"/> and <see cref="ClockMs"/> (milliseconds)
/// are whatever the owner feeds; the engine never reads a clock itself, so trees that wait by
/// time follow the owner's time exactly.
///
/// The current workspace is per thread: making a workspace current on one thread never changes
/// what another thread sees. Agents keep their own workspace, so they do not depend on it.
/// </summary>
public sealed class Workspace
{
    public const string BaseAgentTypeName = "Agent";

    [ThreadStatic] private static Workspace? t_current;

    private readonly Dictionary<string, AgentType> m_agentTypes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumInfo> m_enums = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BehaviorTree> m_trees = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MetaAgent> m_meta = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_metaEnums = new(StringComparer.Ordinal);
    private readonly List<Agent> m_agents = new();
    private bool m_initialised;

    /// <summary>A new workspace becomes the current one of the calling thread.</summary>
    public Workspace() => MakeCurrent();

    /// <summary>The current workspace of the calling thread, or null.</summary>
    public static Workspace? Current => t_current;

    public void MakeCurrent() => t_current = this;

    public IBehaviorFileReader? FileReader { get; set; }

    /// <summary>Message sink: level 0 plain, 1 warning, 2 error.</summary>
    public Action<int, string>? Log { get; set; }

    public string FilePath { get; set; } = "";
    public string MetaFile { get; set; } = "";
    public string TreeExtension { get; set; } = ".json";

    /// <summary>Registers the vocabulary; run once when the workspace initialises.</summary>
    public Action<Workspace>? Register { get; set; }

    public int FrameCounter { get; set; }
    public long ClockMs { get; set; }

    public bool IsInitialised => m_initialised;

    public int LoadedTreeCount => m_trees.Count;

    // ---- vocabulary ----

    public AgentType RegisterAgentType(string name, string? baseName = BaseAgentTypeName)
    {
        if (m_agentTypes.TryGetValue(name, out var known)) return known;
        AgentType? baseType = null;
        if (baseName != null && baseName != name)
            baseType = m_agentTypes.TryGetValue(baseName, out var b) ? b : RegisterAgentType(baseName, null);
        var t = new AgentType(name, baseType);
        m_agentTypes[name] = t;
        return t;
    }

    public AgentType? FindAgentType(string name) => m_agentTypes.TryGetValue(name, out var t) ? t : null;

    /// <summary>Makes the enumeration's values usable in trees as "Name.Value" and as method
    /// parameters; trees compare them as signed 32-bit integers.</summary>
    public void RegisterEnum<T>() where T : struct, Enum
    {
        var info = new EnumInfo(typeof(T));
        foreach (T v in Enum.GetValues<T>())
            info.Values[v.ToString()] = Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
        m_enums[typeof(T).Name] = info;
    }

    internal EnumInfo? FindEnum(string name) => m_enums.TryGetValue(name, out var e) ? e : null;

    internal EnumInfo? FindEnum(Type t) => m_enums.TryGetValue(t.Name, out var e) && e.Type == t ? e : null;

    internal bool MetaAllowsMethod(string agentType, string method)
    {
        for (var t = FindAgentType(agentType); t != null; t = t.Base)
            if (m_meta.TryGetValue(t.Name, out var m) && m.Methods.Contains(method)) return true;
        return false;
    }

    internal bool MetaAllowsEvent(string agentType, string evt)
    {
        for (var t = FindAgentType(agentType); t != null; t = t.Base)
            if (m_meta.TryGetValue(t.Name, out var m) && m.Events.Contains(evt)) return true;
        return false;
    }

    internal bool MetaHasAgent(string agentType) => m_meta.ContainsKey(agentType);

    internal bool MetaAllowsEnum(string name) => m_metaEnums.Contains(name);

    // ---- life ----

    /// <summary>Registers the vocabulary and reads the meta file; done once before the first tree.</summary>
    public bool Initialise()
    {
        if (m_initialised) return true;
        RegisterBaseVocabulary();
        Register?.Invoke(this);
        if (!ReadMeta()) return false;
        m_initialised = true;
        return true;
    }

    /// <summary>Unloads every tree, drops the vocabulary and goes back to the uninitialised state.
    /// Agents still alive lose their current tree.</summary>
    public void Close()
    {
        for (int i = 0; i < m_agents.Count; i++) m_agents[i].DropTree();
        m_trees.Clear();
        m_meta.Clear();
        m_metaEnums.Clear();
        m_agentTypes.Clear();
        m_enums.Clear();
        m_initialised = false;
    }

    /// <summary>Executes every agent of this workspace that has a current tree once, in creation order.</summary>
    public void Update()
    {
        for (int i = 0; i < m_agents.Count; i++)
            if (m_agents[i].CurrentTree != null) m_agents[i].Exec();
    }

    internal void AddAgent(Agent agent) => m_agents.Add(agent);

    internal void RemoveAgent(Agent agent) => m_agents.Remove(agent);

    /// <summary>The tree of that name, read and parsed on first use and then shared; null (with an
    /// error message) when it cannot be read or parsed.</summary>
    public BehaviorTree? Load(string treeName)
    {
        if (string.IsNullOrEmpty(treeName)) return null;
        string name = treeName.Replace('\\', '/');
        if (m_trees.TryGetValue(name, out var known)) return known;
        if (!Initialise()) return null;
        string path = FilePath + "/" + name;
        byte[]? bytes = FileReader?.ReadFile(path, TreeExtension);
        if (bytes == null)
        {
            Log?.Invoke(2, "behaviour tree file not found: " + path + TreeExtension);
            return null;
        }
        BehaviorTree tree;
        try
        {
            tree = TreeParser.Parse(this, name, bytes);
        }
        catch (Exception e) when (e is TreeFormatException or JsonException or ArgumentException)
        {
            Log?.Invoke(2, "behaviour tree '" + name + "' is invalid: " + e.Message);
            return null;
        }
        m_trees[name] = tree;
        return tree;
    }

    private bool ReadMeta()
    {
        string path = FilePath + "/" + MetaFile;
        string ext = "";
        int dot = MetaFile.LastIndexOf('.');
        if (dot >= 0)
        {
            path = FilePath + "/" + MetaFile[..dot];
            ext = MetaFile[dot..];
        }
        byte[]? bytes = FileReader?.ReadFile(path, ext);
        if (bytes == null)
        {
            Log?.Invoke(2, "behaviour tree meta file not found: " + path + ext);
            return false;
        }
        try
        {
            using var doc = JsonText.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            foreach (var a in root.GetProperty("agents").EnumerateArray())
            {
                string type = a.GetProperty("type").GetString() ?? throw new TreeFormatException("agent without type");
                var agentType = FindAgentType(type);
                if (agentType == null) throw new TreeFormatException("agent type '" + type + "' is not registered");
                var m = new MetaAgent();
                if (a.TryGetProperty("methods", out var ms))
                    foreach (var x in ms.EnumerateArray())
                    {
                        string n = x.GetString() ?? "";
                        if (agentType.FindMethod(n) == null)
                            throw new TreeFormatException("method '" + type + "." + n + "' is not registered");
                        m.Methods.Add(n);
                    }
                if (a.TryGetProperty("events", out var es))
                    foreach (var x in es.EnumerateArray())
                    {
                        string n = x.GetString() ?? "";
                        if (agentType.FindEvent(n) == null)
                            throw new TreeFormatException("event '" + type + "." + n + "' is not registered");
                        m.Events.Add(n);
                    }
                m_meta[type] = m;
            }
            if (root.TryGetProperty("enums", out var en))
                foreach (var x in en.EnumerateArray())
                {
                    string n = x.GetString() ?? "";
                    if (FindEnum(n) == null) throw new TreeFormatException("enumeration '" + n + "' is not registered");
                    m_metaEnums.Add(n);
                }
        }
        catch (Exception e) when (e is TreeFormatException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log?.Invoke(2, "behaviour tree meta file is invalid: " + e.Message);
            m_meta.Clear();
            m_metaEnums.Clear();
            return false;
        }
        return true;
    }

    private void RegisterBaseVocabulary()
    {
        var t = RegisterAgentType(BaseAgentTypeName, null);
        // An unset list fails the tree's run (with its log line) like any other bad value.
        static List<object?> Set(List<object?>? l) => l ?? throw new ArgumentException("the list is not set");
        t.Action<Agent, List<object?>, object?>("ListAdd", "list", "value", (_, l, v) => Set(l).Add(v));
        t.Action<Agent, List<object?>>("ListClear", "list", (_, l) => Set(l).Clear());
        t.Method<Agent, List<object?>, object?, bool>("ListContains", "list", "value", (_, l, v) => Values.IndexOf(Set(l), v) >= 0);
        t.Method<Agent, List<object?>, int>("ListLength", "list", (_, l) => Set(l).Count);
        t.Method<Agent, List<object?>, object?, bool>("ListRemove", "list", "value", (_, l, v) =>
        {
            int i = Values.IndexOf(Set(l), v);
            if (i < 0) return false;
            l.RemoveAt(i);
            return true;
        });
        // Messages from trees are for the tree editor only; they have no effect here.
        t.Action<Agent, string>("LogMessage", "message", (_, _) => { });
    }

    private sealed class MetaAgent
    {
        public readonly HashSet<string> Methods = new(StringComparer.Ordinal);
        public readonly HashSet<string> Events = new(StringComparer.Ordinal);
    }
}

internal sealed class EnumInfo
{
    public readonly Type Type;
    public readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);
    public EnumInfo(Type type) => Type = type;
}

/// <summary>A tree or meta file that does not follow the format.</summary>
public sealed class TreeFormatException : Exception
{
    public TreeFormatException(string message) : base(message) { }
}
