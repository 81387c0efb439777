/*
 * Loads the castles of one map into the scene and drives the registries behind them. Load empties
 * the registries, checks the settings, reads the tables, removes the old children and lets
 * LoadCastles build one RCastle per matching city row. SyncAll and Save later pass over the same
 * three registries: monster groups, troops, castles. The progress properties are set while rows
 * are read and go back to their idle values through Idle.
 */
using System.Globalization;
using Zorv.Engine;
using Zorv.Platform;

namespace CityTools;

/// <summary>
/// The root of the castle layout editor: loads the design tables of a folder, builds one castle
/// tree for every castle position of a map, and runs the full sync and save of the registries.
/// Scene values: "csvRoot" (the tables' folder) and "currMap".
/// </summary>
public sealed class CityTroops : Behaviour
{
    /// <summary>The folder of the design tables; the sample tables beside the program unless set.</summary>
    public string csvRoot = DefaultCsvRoot;
    public int currMap = 2;
    public List<RCastle> castleList = new();

    /// <summary>
    /// Based on the program's own directory, so the default does not depend on the working
    /// directory.
    /// </summary>
    public static string DefaultCsvRoot => Path.Combine(AppContext.BaseDirectory, "design");

    public string CurrentLoadCastleID { get; private set; } = "";
    public string LoadPercent { get; private set; } = "-1/-1";
    /// <summary>
    /// True while idle. LoadCastles clears it and tests it before each row.
    /// </summary>
    public bool StopMark { get; private set; } = true;
    public bool IsLoading { get; private set; }

    /// <summary>
    /// A relative folder is resolved against the program's directory; a missing value keeps the
    /// current setting.
    /// </summary>
    protected override void ApplySceneValues(SceneValues values)
    {
        string? root = values.GetString("csvRoot");
        if (root != null)
            csvRoot = Path.IsPathRooted(root) ? root : Path.Combine(AppContext.BaseDirectory, root);
        currMap = values.GetInt("currMap", currMap);
    }

    /// <summary>
    /// Returns false, with an error logged, for an empty folder, a map id below 1 or tables that
    /// fail to load. The registries and castleList are already empty by then, but the old scene
    /// children are still there.
    /// </summary>
    public bool Load()
    {
        Idle();
        MonsterGroupSync.Instance.Clean();
        CastleTroopSync.Instance.Clean();
        CastleSync.Instance.Clean();
        castleList.Clear();
        if (string.IsNullOrEmpty(csvRoot))
        {
            EngineLog.LogError("请选择csv目录");
            return false;
        }
        if (currMap <= 0)
        {
            EngineLog.LogError("请输入地图id");
            return false;
        }
        if (!DataMgr.Load(csvRoot))
        {
            EngineLog.LogError("加载文件失败");
            return false;
        }
        // Must come before LoadCastles, which only adds children; otherwise the old castles would
        // stand beside the new ones.
        TroopUtils.DestroyChildren(Transform);
        LoadCastles();
        return true;
    }

    public void LoadCastles()
    {
        StopMark = false;
        IsLoading = true;
        CsvData? positions = DataMgr.cityData;
        CsvData? castles = DataMgr.castleData;
        // Without a city table there are no rows, so the loop body runs only when positions is not
        // null.
        string[][] rows = positions?.GetAllLine([MetaData.CityData.mapID, currMap.ToString(CultureInfo.InvariantCulture)]) ?? [];
        // A stop takes effect between two castles, and those already built stay.
        for (int i = 0; i < rows.Length && !StopMark; i++)
        {
            string[] row = rows[i];
            string type = positions!.GetValue(row, MetaData.CityData.castleType, "");
            string name = positions.GetValue(row, MetaData.CityData.name, "");
            string id = positions.GetValue(row, MetaData.CityData.castleID, "");
            CurrentLoadCastleID = id;
            // Counts from 1, so the third of twelve rows shows "3/12".
            LoadPercent = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", i + 1, rows.Length);
            var obj = new SceneObject(name + "_" + id);
            RCastle castle = obj.AddComponent<RCastle>();
            obj.Transform.SetParent(Transform, false);
            castleList.Add(castle);
            var data = new CastleData { strCastleType = type, strCastleID = id };
            string[]? info = castles?.GetLine([MetaData.CastleData.id, type]);
            // For a type missing from the castle table, the object stays in the tree and in
            // castleList, but RCastle.Load is not called, so it has no troops and is not
            // registered.
            if (info == null)
            {
                EngineLog.LogError("castleInfo == null, castleNo=" + type);
                continue;
            }
            // The Init and Master garrisons come from the castle type's row, so castles of one
            // type start with the same ones; attackers and the battle area come from the city's
            // own row.
            data.listInitTroops = castles!.GetIdList(info, MetaData.CastleData.iInitArmingId);
            data.listMasterTroops = castles.GetIdList(info, MetaData.CastleData.armingId);
            data.listAttackerTroops = positions.GetIdList(row, MetaData.CityData.attackArmingID);
            data.nAreaPosX = positions.GetInt(row, MetaData.CityData.battleAreaX);
            data.nAreaPosY = positions.GetInt(row, MetaData.CityData.battleAreaY);
            data.nAreaW = positions.GetInt(row, MetaData.CityData.battleAreaW);
            data.nAreaH = positions.GetInt(row, MetaData.CityData.battleAreaH);
            castle.Load(data);
        }
        TroopUtils.HideAllTroopExceptFrist(Transform);
        Idle();
    }

    /// <summary>
    /// Only raises the mark and resets the progress text; IsLoading stays set until LoadCastles
    /// leaves its loop and calls Idle.
    /// </summary>
    public void StopLoading()
    {
        StopMark = true;
        CurrentLoadCastleID = "";
        LoadPercent = "-1/-1";
    }

    /// <summary>
    /// Goes from the inner objects outwards: groups, then troops, then castles. Save keeps the same
    /// order.
    /// </summary>
    public void SyncAll()
    {
        MonsterGroupSync.Instance.DoSync();
        CastleTroopSync.Instance.DoSync();
        CastleSync.Instance.DoSync();
    }

    public bool Save()
    {
        MonsterGroupSync.Instance.SaveData();
        CastleTroopSync.Instance.SaveData();
        CastleSync.Instance.SaveData();
        return true;
    }

    private void Idle()
    {
        CurrentLoadCastleID = "";
        LoadPercent = "-1/-1";
        StopMark = true;
        IsLoading = false;
    }
}
