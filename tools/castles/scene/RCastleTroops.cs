/*
 * Keeps a garrison troop's monster groups as child objects of its scene object, rebuilding them
 * from table rows or from a sync record and collecting them back into such a record. Load is the
 * main path: it takes the id, clears the old children, reads the rows of that id, joins the
 * parent's troop list, creates the groups and then registers with CastleTroopSync. Modify checks a
 * new id and runs the same path again, while SetSyncData replaces the groups alone. OnDestroy
 * takes the troop out of the parent's list and the registry.
 */
using System.Globalization;
using Zorv.Engine;
using Zorv.Platform;

namespace CityTools;

/// <summary>A garrison troop: its monster groups from "CastleTroops.csv"; registered with the troop registry by id.</summary>
public sealed class RCastleTroops : Behaviour, ICastleTroopSyncObject
{
    public RTroopTypeTag? Parent;
    public List<RCastleMonster> groupList = new();
    public string TroopID = "-1";
    public int TroopType = 1;
    public int Settlement = 1;
    public string Coordinate = "";

    public void Load(CastleTroopData troopData)
    {
        ArgumentNullException.ThrowIfNull(troopData);
        TroopID = troopData.strTroopID;
        // An empty id ends the load here, before any group is removed, listed or registered.
        if (string.IsNullOrEmpty(TroopID))
            return;
        UnloadMonsterGroups();
        CsvData? table = DataMgr.troopData;
        var groups = new List<MonsterGroupData>();
        // A missing table gives an empty array just as an unknown id does, so the loop below runs
        // only when the table exists; that is why table! holds there.
        string[][] rows = table?.GetAllLine([MetaData.CastleTroop.id, TroopID]) ?? [];
        if (rows.Length == 0)
            EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "布防组内不存在怪物组！布防组ID：{0}", TroopID));
        foreach (string[] row in rows)
        {
            groups.Add(new MonsterGroupData
            {
                strTroopID = TroopID,
                strIndex = table!.GetValue(row, MetaData.CastleTroop.index, ""),
                strGroupID = table.GetValue(row, MetaData.CastleTroop.groupid, ""),
                nTroopType = table.GetInt(row, MetaData.CastleTroop.type),
                strCoordinate = table.GetValue(row, MetaData.CastleTroop.coordinate, ""),
                strSettlement = table.GetValue(row, MetaData.CastleTroop.settlement, ""),
            });
        }
        // The check keeps a troop that is loaded again from being listed twice.
        if (Parent != null && !Parent.troopList.Contains(this))
            Parent.troopList.Add(this);
        LoadMonsterGroups(groups);
        CastleTroopSync.Instance.Register(this);
    }

    public void AddNewGroup(string id) =>
        LoadSingleMonsterGroup(new MonsterGroupData { strTroopID = TroopID, strGroupID = id });

    public bool Modify(string newID)
    {
        if (!IsNewId(newID, TroopID))
            return false;
        // Load puts the troop back at the end of the parent's list, so its place there can change.
        Parent?.troopList.Remove(this);
        SceneObject.Name = "Troop_" + newID;
        Load(new CastleTroopData { strTroopID = newID });
        return true;
    }

    /// <summary>A new id must differ from the current one and be a decimal integer of 0 or more; else it is refused and logged.</summary>
    internal static bool IsNewId(string? newID, string current)
    {
        // TryParse refuses null, empty text, blanks and overflow such as "2147483648"; "-1" does
        // parse, because a leading sign is allowed, and is then caught by n < 0.
        if (newID == current || !int.TryParse(newID, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < 0)
        {
            EngineLog.LogError("ID重复或无效！");
            return false;
        }
        return true;
    }

    public void Commit() => CastleTroopSync.Instance.OnSync(this);

    protected override void OnDestroy()
    {
        Parent?.troopList.Remove(this);
        CastleTroopSync.Instance.UnRegister(this);
    }

    /// <summary>
    /// Records are appended to the caller's list without clearing it, so a record that already
    /// holds groups would end up with both sets.
    /// </summary>
    public void GetSyncData(CastleTroopData troopData)
    {
        ArgumentNullException.ThrowIfNull(troopData);
        troopData.strTroopID = TroopID;
        foreach (RCastleMonster group in groupList)
        {
            if (group.IsDestroyed)
                continue;
            var record = new MonsterGroupData { strTroopID = TroopID };
            group.GetSyncData(record);
            troopData.listMonsterGroup.Add(record);
        }
    }

    /// <summary>
    /// Only the groups are taken from the record; the troop keeps its own TroopID, parent entry and
    /// registration.
    /// </summary>
    public void SetSyncData(CastleTroopData troopData)
    {
        ArgumentNullException.ThrowIfNull(troopData);
        UnloadMonsterGroups();
        LoadMonsterGroups(troopData.listMonsterGroup);
    }

    public string GetID() => TroopID;

    private void UnloadMonsterGroups()
    {
        groupList.Clear();
        // This destroys every child of the troop object, including any that is not a monster
        // group.
        TroopUtils.DestroyChildren(Transform);
    }

    private void LoadMonsterGroups(List<MonsterGroupData> listData)
    {
        foreach (MonsterGroupData data in listData)
            LoadSingleMonsterGroup(data);
    }

    private SceneObject LoadSingleMonsterGroup(MonsterGroupData groupData)
    {
        RCastleMonster group = TroopUtils.Create<RCastleMonster>("MonsterGroup_" + groupData.strGroupID, Transform);
        // Parent is set before Load so that the group can already reach its troop while loading.
        group.Parent = this;
        group.Load(groupData);
        return group.SceneObject;
    }
}
