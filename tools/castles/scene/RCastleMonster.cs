/*
 * Keeps one monster group in the scene and in step with the group table and MonsterGroupSync. Load
 * copies the group's fields, reads its rows, joins the parent troop's list, creates the monsters
 * and registers the group. Modify runs the same path with another group id, while SetSyncData
 * replaces only the monsters, from a record instead of the table. CommitModify reports the group
 * to the registry, and GetSyncData gives its present state back as a record.
 */
using System.Globalization;
using Zorv.Engine;
using Zorv.Platform;

namespace CityTools;

/// <summary>A monster group of a troop: its monsters from "CastleMonster.csv"; registered with the group registry by id.</summary>
public sealed class RCastleMonster : Behaviour, IMonsterGroupSyncObject
{
    public RCastleTroops? Parent;
    public List<RMonster> monsterList = new();
    public string strGroupID = "0";
    public string strTroopID = "0";
    public string strIndex = "";
    public int nTroopType = 1;
    public string nSettlement = "";
    public string strCoordinate = "";

    public void Load(MonsterGroupData groupData)
    {
        ArgumentNullException.ThrowIfNull(groupData);
        // Old monsters go first, so a load that ends early leaves the group empty instead of
        // showing the former group's monsters.
        UnloadMonsters();
        strIndex = groupData.strIndex;
        strGroupID = groupData.strGroupID;
        strTroopID = groupData.strTroopID;
        nTroopType = groupData.nTroopType;
        nSettlement = groupData.strSettlement;
        strCoordinate = groupData.strCoordinate;
        SceneObject.Name = "MonsterGroup_" + strGroupID;
        // With an empty id the fields and the object's name are set, but the group is neither
        // added to its parent's list nor registered here.
        if (string.IsNullOrEmpty(strGroupID))
            return;
        CsvData? table = DataMgr.groupData;
        string[][] rows = table?.GetAllLine([MetaData.GroupData.groupid, strGroupID]) ?? [];
        // Only a warning: a group without rows is still listed and registered, with no monsters.
        if (rows.Length == 0)
            EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "怪物组内不存在怪物！怪物组ID：{0}", strGroupID));
        // Every row is read before the first monster is created, so a bad cell throws before the
        // parent's list, the scene or the registry receives anything from this load.
        var monsters = new List<MonsterData>();
        foreach (string[] row in rows)
        {
            monsters.Add(new MonsterData
            {
                strGroupID = strGroupID,
                strMonsterID = table!.GetValue(row, MetaData.GroupData.monsterid, ""),
                nPosX = Truncated(table, row, MetaData.GroupData.posX),
                nPosY = Truncated(table, row, MetaData.GroupData.posY),
                nBoss = Truncated(table, row, MetaData.GroupData.boss),
                nAngle = Truncated(table, row, MetaData.GroupData.angle),
            });
        }
        // The check keeps a repeated Load from listing the group twice.
        if (Parent != null && !Parent.groupList.Contains(this))
            Parent.groupList.Add(this);
        LoadMonsters(monsters);
        MonsterGroupSync.Instance.Register(this);
    }

    /// <summary>A cell read as a decimal number (a fraction allowed), truncated toward zero.</summary>
    private static int Truncated(CsvData table, string[] row, string field)
    {
        string cell = table.GetValue(row, field, "");
        // The bounds admit every number whose whole part fits an int: "12.7" gives 12, "-3.9"
        // gives -3 and "2147483647.5" gives 2147483647. An empty cell, "NaN" or "2147483648" fails
        // the test and throws below.
        if (double.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > int.MinValue - 1.0 && v < int.MaxValue + 1.0)
            return (int)Math.Truncate(v);
        // Names the table, source line and field, so the bad cell can be found in the design file.
        throw new DesignTableException(table.FileName, table.SourceLine(row), field, $"'{cell}' is not a decimal number");
    }

    /// <summary>
    /// The new monster starts at position 25, 25. An id that cannot be looked up is logged and adds
    /// nothing.
    /// </summary>
    public void AddNewMonster(string id) =>
        LoadSingleMonster(new MonsterData { nPosX = 25, nPosY = 25, strGroupID = strGroupID, strMonsterID = id });

    /// <summary>
    /// Turns this object into another group. Returns false and changes nothing when IsNewId rejects
    /// the id.
    /// </summary>
    public bool Modify(string newID)
    {
        if (!RCastleTroops.IsNewId(newID, strGroupID))
            return false;
        // Taken out here so that Load appends it again, which moves the group to the end of its
        // parent's list.
        Parent?.groupList.Remove(this);
        SceneObject.Name = "MonsterGroup_" + newID;
        // The present fields are carried over into a new record because Load overwrites them all;
        // only the group id differs.
        Load(new MonsterGroupData
        {
            strTroopID = strTroopID, strIndex = strIndex, nTroopType = nTroopType, strSettlement = nSettlement,
            strCoordinate = strCoordinate, strGroupID = newID,
        });
        return true;
    }

    public void CommitModify() => MonsterGroupSync.Instance.OnSync(this);

    /// <summary>
    /// Leaves both the parent's list and the registry, so neither keeps hold of a destroyed group.
    /// </summary>
    protected override void OnDestroy()
    {
        Parent?.groupList.Remove(this);
        MonsterGroupSync.Instance.UnRegister(this);
    }

    /// <summary>
    /// Adds to listMonsters without clearing it, so the caller should pass a record whose list is
    /// empty. Destroyed monsters are skipped.
    /// </summary>
    public void GetSyncData(MonsterGroupData groupData)
    {
        ArgumentNullException.ThrowIfNull(groupData);
        groupData.strIndex = strIndex;
        groupData.strGroupID = strGroupID;
        groupData.strCoordinate = strCoordinate;
        groupData.strSettlement = nSettlement;
        groupData.nTroopType = nTroopType;
        foreach (RMonster monster in monsterList)
        {
            if (monster.IsDestroyed)
                continue;
            // The group id is set from the record being filled; the monster then writes its own
            // data.
            var record = new MonsterData { strGroupID = groupData.strGroupID };
            monster.GetSyncData(record);
            groupData.listMonsters.Add(record);
        }
    }

    /// <summary>
    /// Takes over only the monsters; the ids, settlement and coordinate of the given record are not
    /// read.
    /// </summary>
    public void SetSyncData(MonsterGroupData groupData)
    {
        ArgumentNullException.ThrowIfNull(groupData);
        UnloadMonsters();
        LoadMonsters(groupData.listMonsters);
    }

    public string GetID() => strGroupID;

    private void UnloadMonsters()
    {
        monsterList.Clear();
        TroopUtils.DestroyChildren(Transform);
    }

    private void LoadMonsters(List<MonsterData> listMonsters)
    {
        foreach (MonsterData data in listMonsters)
            LoadSingleMonster(data);
    }

    /// <summary>
    /// Returns null when no model path is found, so one unknown monster is left out while the rest
    /// of the group still loads. GetMonsterSkin logs the group id with the failure.
    /// </summary>
    private SceneObject? LoadSingleMonster(MonsterData monsterData)
    {
        string? path = GetMonsterSkin(monsterData.strMonsterID);
        if (path == null)
        {
            EngineLog.LogError("获取怪物模型对象失败！ id=" + monsterData.strMonsterID);
            return null;
        }
        SceneObject obj = TroopUtils.LoadAssetObj(path, Transform);
        RMonster monster = obj.AddComponent<RMonster>();
        // Set before Load, so the monster can reach its group while loading.
        monster.Parent = this;
        monster.Load(monsterData);
        return obj;
    }

    private string? GetMonsterSkin(string strMonsterID)
    {
        // Only the path is needed here, so the other two results of the lookup are discarded.
        if (!RMonster.LookUp(strMonsterID, out _, out _, out string? path))
        {
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "加载怪物失败：怪物组ID：{0}， 怪物ID：{1}", strGroupID, strMonsterID));
            return null;
        }
        return path;
    }
}
