/*
 * Carries castle garrisons from the scene into the two loaded tables that hold them. The overrides
 * let SyncRegistry key and copy castles, with records kept by castle type. UpdateData writes
 * initial and master troops into the row of the castle's type, and attacker troops into a row
 * found by castle id. SaveData runs it first and then saves both tables.
 */
using CityTools.MetaData;
using Zorv.Platform;

namespace CityTools;

/// <summary>Castles in the scene, keyed by castle type; rewrites "Castle.csv" and "CastlePos.csv".</summary>
public sealed class CastleSync : SyncRegistry<ICastleSyncObject, CastleData>
{
    private static CastleSync? s_instance;

    public static CastleSync Instance => s_instance ??= new CastleSync();

    private CastleSync() { }

    public List<ICastleSyncObject> m_listCastle => registered;
    public OrderedDictionary<string, CastleData> m_dicCastleData => records;
    public OrderedDictionary<string, ICastleSyncObject> m_dicCastleWillSync => willSync;

    /// <summary>
    /// A castle without a type falls under the empty key, as it also does in GetCastleData.
    /// </summary>
    protected override string KeyOf(ICastleSyncObject obj) => obj.GetNo() ?? "";
    protected override bool IsDestroyed(ICastleSyncObject obj) => obj.IsDestroyed;
    protected override void GetSyncData(ICastleSyncObject obj, CastleData record) => obj.GetSyncData(record);
    protected override void SetSyncData(ICastleSyncObject obj, CastleData record) => obj.SetSyncData(record);
    protected override string SyncLogLine(ICastleSyncObject obj) => "同步城池： id:" + obj.GetID() + "  type:" + obj.GetNo();

    /// <summary>The stored record of the castle's type, or none.</summary>
    public CastleData? GetCastleData(ICastleSyncObject castle) => RecordOf(castle.GetNo() ?? "");

    // Each stored castle's row is rewritten where it stands: a save of an unchanged layout writes
    // both tables back as they were read.
    public override void UpdateData()
    {
        var missing = new HashSet<string>();
        var castles = DataMgr.castleData;
        if (castles != null)
        {
            var rewritten = new List<string[]>();
            foreach (var (type, data) in records)
            {
                int i = FirstFree(castles, MetaData.CastleData.id, type, rewritten);
                // A record without a free row is skipped; no row is added for it.
                if (i < 0) continue;
                TableRewrite.Set(castles, i, MetaData.CastleData.iInitArmingId, CsvData.FormatIdList(data.listInitTroops), missing);
                TableRewrite.Set(castles, i, MetaData.CastleData.armingId, CsvData.FormatIdList(data.listMasterTroops), missing);
                // Read again after the writes, because CsvData swaps a short row for a grown array
                // and FirstFree compares by reference.
                rewritten.Add(castles.DataLines[i]);
            }
        }
        var cities = DataMgr.cityData;
        if (cities != null)
        {
            var rewritten = new List<string[]>();
            foreach (var data in records.Values)
            {
                // Castles of different types may share a castle id: with rows 3 and 9 under one
                // id, the first record takes 3, the second 9, and a third gets -1.
                int i = FirstFree(cities, CityData.castleID, data.strCastleID, rewritten);
                if (i < 0) continue;
                TableRewrite.Set(cities, i, CityData.attackArmingID, CsvData.FormatIdList(data.listAttackerTroops), missing);
                rewritten.Add(cities.DataLines[i]);
            }
        }
    }

    public override void SaveData()
    {
        UpdateData();
        SaveTable(DataMgr.castleData);
        EngineLog.Log("保存城池（初始布防和占领布防）：Castle.csv");
        SaveTable(DataMgr.cityData);
        EngineLog.Log("保存区域（进攻布防）：CastlePos.csv");
    }

    // The first row with the key that this rewrite has not taken yet; -1 for none.
    private static int FirstFree(CsvData table, string column, string key, List<string[]> taken)
    {
        // Rows are compared as objects, so two rows with equal cells still count as two. Indexes
        // come in ascending order, hence the topmost free row wins.
        foreach (int i in table.GetAllLineIndex([column, key]))
            if (!taken.Contains(table.DataLines[i], ReferenceEqualityComparer.Instance)) return i;
        return -1;
    }
}
