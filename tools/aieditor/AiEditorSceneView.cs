using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using BattleInterface;
using Zorv.Engine;

namespace Zorv.Script.AIEditor;

/// <summary>
/// The editor scene's side for its scripts: the editor root on the same object, the status text
/// ("Status") and grid template ("GridObject") below it, the battle list, and the digest of the
/// played battle's report stream (the scripts hand it the reports their handler receives; the
/// game's battle view draws them).
/// </summary>
public sealed class AiEditorSceneView : Behaviour
{
    /// <summary>The view of the loaded editor scene, or none.</summary>
    public static AiEditorSceneView? Current { get; private set; }

    public AiEditManager? Editor => GetComponent<AiEditManager>();

    public ScreenText? StatusText => Transform.Find("Status")?.SceneObject.GetComponent<ScreenText>();

    /// <summary>The grid object's template, inactive in the scene; the scripts make the grid from it.</summary>
    public SceneObject? GridTemplate => Transform.Find("GridObject")?.SceneObject;

    /// <summary>
    /// Makes the editor's grid object ("GridObject(Clone)") from the template, once the battle area is
    /// known: its controller sizes the grid when it wakes. A grid made before is replaced.
    /// </summary>
    public SceneObject? MakeGrid()
    {
        SceneObject? template = GridTemplate;
        if (template == null)
            return null;
        SceneObject? old = SceneObject.Find(EditorWorld.GridObjectName);
        if (old != null)
            EngineObject.DestroyNow(old);
        SceneObject grid = EngineObject.Instantiate(template);
        grid.Transform.SetParent(null, true);
        grid.SetActive(true);
        return grid;
    }

    /// <summary>The ids of the edited battles, in the list's order.</summary>
    public List<int> BattleIds => Editor?.BattleList?.GetRegisteredIDs() ?? new List<int>();

    public int BattleCount => BattleIds.Count;

    /// <summary>The id of the battle at a 0-based place in the list, 0 past its end.</summary>
    public int BattleIdAt(int index)
    {
        List<int> ids = BattleIds;
        return index >= 0 && index < ids.Count ? ids[index] : 0;
    }

    /// <summary>The first player of a camp in the selected battle, 0 when there is none.</summary>
    public uint FirstPlayerOfCamp(uint nCampID)
    {
        List<uint>? players = Editor?.GetBattlePlayerManager()?.GetPlayerListByCampID(nCampID);
        return players is { Count: > 0 } ? players[0] : 0;
    }

    /// <summary>
    /// Asks for the selected battle's real field when it has none (a played battle's field ends with
    /// its play): the path test and the block brush work on a field's map.
    /// </summary>
    public void EnsureBattleField() => Editor?.BattleList?.GetCurBattle()?.CreateBattleField();

    /// <summary>The selected battle's id, 0 with none.</summary>
    public int CurrentBattleId => Editor?.BattleList?.GetCurBattle()?.GetBattleID() ?? 0;

    protected override void Awake() => Current ??= this;

    /// <summary>Reports in the digest since the view was last cleared.</summary>
    public int ReportCount { get; private set; }

    /// <summary>
    /// MD5 (hex) of the reports seen since the view was last cleared, log lines left out: each report's
    /// kind and its plain values in declaration order. Two plays of one recording give the same text; editor battles
    /// have no flags, so their end brings no final report with a digest of its own.
    /// </summary>
    public string StreamDigest => Convert.ToHexStringLower(m_stream.GetCurrentHash());

    private IncrementalHash m_stream = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private static readonly Dictionary<Type, MemberInfo[]> s_members = new();

    public void OnReport(uint nBattleID, ReportContext? report)
    {
        if (report == null)
            return;
        // Log lines carry the wall-clock time: they are left out of the digest.
        if (report is not LogReportContext)
        {
            ReportCount++;
            m_stream.AppendData(Encoding.UTF8.GetBytes(Describe(report)));
        }
    }

    /// <summary>The report's kind and its plain values (numbers, texts, flags, positions), one line.</summary>
    public static string Describe(ReportContext report)
    {
        var line = new StringBuilder(report.GetType().Name);
        foreach (MemberInfo member in Members(report.GetType()))
        {
            object? value = member is PropertyInfo p ? p.GetValue(report) : ((FieldInfo)member).GetValue(report);
            line.Append(' ').Append(member.Name).Append('=').Append(value switch
            {
                BattleInterface.Vector2 v => v.x.ToString(CultureInfo.InvariantCulture) + "," + v.y.ToString(CultureInfo.InvariantCulture),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value?.ToString() ?? "",
            });
        }
        return line.Append('\n').ToString();
    }

    private static MemberInfo[] Members(Type type)
    {
        lock (s_members)
        {
            if (s_members.TryGetValue(type, out MemberInfo[]? members))
                return members;
            static bool Plain(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(BattleInterface.Vector2);
            members = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.GetIndexParameters().Length == 0 && p.CanRead && Plain(p.PropertyType)).Cast<MemberInfo>()
                .Concat(type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => Plain(f.FieldType)))
                .OrderBy(m => m.MetadataToken)
                .ToArray();
            s_members[type] = members;
            return members;
        }
    }

    /// <summary>Starts a new report digest, as when a battle field is made.</summary>
    public void Clear()
    {
        m_stream.Dispose();
        m_stream = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        ReportCount = 0;
    }

    protected override void OnDestroy()
    {
        m_stream.Dispose();
        if (Current == this)
            Current = null;
    }
}
