using System.Numerics;
using BattleInterface;
using Zorv.Engine;

namespace Zorv.Script.AIEditor;

/// <summary>
/// The editor scene's side for its scripts: the editor root on the same object, the status text
/// ("Status") and grid template ("GridObject") below it, the battle list, and a plain battle view:
/// one flat marker per unit, coloured by camp, placed from the battle's create, move and
/// instant-move reports and taken away on remove or death. The scripts hand it the reports their
/// handler receives.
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

    /// <summary>The selected battle's id, 0 with none.</summary>
    public int CurrentBattleId => Editor?.BattleList?.GetCurBattle()?.GetBattleID() ?? 0;

    protected override void Awake() => Current ??= this;

    private static readonly Color[] s_campColours = [new(150, 150, 150), new(60, 120, 235), new(225, 70, 60), new(230, 200, 60)];
    private readonly Dictionary<uint, SceneObject> m_units = new();
    private static readonly Texture s_texture = Texture.Shared("unit");

    public int UnitCount => m_units.Count;

    public IEnumerable<Vector3> UnitPositions => m_units.Values.Select(u => u.Transform.Position);

    public void OnReport(uint nBattleID, ReportContext? report)
    {
        switch (report)
        {
            case EntityCreateReportContext c:
                Place(Marker(c.Sid, c.CampID), c.Position.x, c.Position.y);
                break;
            case EntityMoveReportContext m when m_units.TryGetValue(m.Sid, out SceneObject? unit):
                Place(unit, m.X, m.Y);
                break;
            case EntityInstantMoveReportContext m when m_units.TryGetValue(m.Sid, out SceneObject? unit):
                Place(unit, m.X, m.Y);
                break;
            case EntityRemoveReportContext r:
                Remove(r.Sid);
                break;
            case EntityDieReportContext d:
                Remove(d.Sid);
                break;
        }
    }

    /// <summary>Takes every marker down, as when the battle is destroyed.</summary>
    public void Clear()
    {
        foreach (SceneObject unit in m_units.Values)
            EngineObject.Destroy(unit);
        m_units.Clear();
    }

    protected override void OnDestroy()
    {
        m_units.Clear();
        if (Current == this)
            Current = null;
    }

    private SceneObject Marker(uint sid, uint camp)
    {
        if (m_units.TryGetValue(sid, out SceneObject? unit))
            return unit;
        unit = new SceneObject("Unit_" + sid);
        unit.Transform.SetParent(Transform, false);
        unit.Transform.EulerAngles = new Vector3(90, 0, 0);
        var renderer = unit.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(s_texture, new Rect(-0.35f, -0.35f, 0.7f, 0.7f));
        renderer.Color = s_campColours[camp < s_campColours.Length ? camp : 0];
        renderer.SortingOrder = 10;
        m_units[sid] = unit;
        return unit;
    }

    // Battle positions are map units, 100 to a tile; a tile is one world unit.
    private static void Place(SceneObject unit, int x, int y) => unit.Transform.Position = new Vector3(x / 100f, 0.05f, y / 100f);

    private void Remove(uint sid)
    {
        if (m_units.Remove(sid, out SceneObject? unit))
            EngineObject.Destroy(unit);
    }
}
