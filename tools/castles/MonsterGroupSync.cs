/*
 * Keeps one record per monster group id and turns those records back into rows of the group table.
 * The base class handles registration and OnSync, which stores a committed group's record, copies
 * it to other groups with the same id and then calls UpdateData. UpdateData changes only the table
 * in memory; SaveData also writes it out. DataMgr.Load has to come first, since without a group
 * table UpdateData returns at once.
 */
using CityTools.MetaData;
using Zorv.Platform;

namespace CityTools;

/// <summary>Monster groups in the scene, keyed by group id; rewrites "CastleMonster.csv".</summary>
public sealed class MonsterGroupSync : SyncRegistry<IMonsterGroupSyncObject, MonsterGroupData>
{
    private static MonsterGroupSync? s_instance;

    public static MonsterGroupSync Instance => s_instance ??= new MonsterGroupSync();

    private MonsterGroupSync() { }

    /// <summary>
    /// These three hand out the base class's live collections, not copies, so a caller's change
    /// alters the registry itself.
    /// </summary>
    public List<IMonsterGroupSyncObject> m_listCastleMonster => registered;
    public OrderedDictionary<string, MonsterGroupData> m_dicMonsterGroup => records;
    public OrderedDictionary<string, IMonsterGroupSyncObject> m_dicMonsterGroupWillSync => willSync;

    /// <summary>
    /// A null id becomes "" because the dictionaries refuse a null key.
    /// </summary>
    protected override string KeyOf(IMonsterGroupSyncObject obj) => obj.GetID() ?? "";
    protected override bool IsDestroyed(IMonsterGroupSyncObject obj) => obj.IsDestroyed;
    protected override void GetSyncData(IMonsterGroupSyncObject obj, MonsterGroupData record) => obj.GetSyncData(record);
    /// <summary>
    /// OnSync skips the committed group itself, as CopiesToCommitted keeps its default of false.
    /// </summary>
    protected override void SetSyncData(IMonsterGroupSyncObject obj, MonsterGroupData record) => obj.SetSyncData(record);
    protected override string SyncLogLine(IMonsterGroupSyncObject obj) => "同步怪物组： id:" + obj.GetID();

    public override void UpdateData()
    {
        var table = DataMgr.groupData;
        if (table == null) return;
        // Shared by all rows of one call, so a missing column is logged once and not per monster.
        var missing = new HashSet<string>();
        int headerCount = table.HeaderLine?.Length ?? 0;
        TableRewrite.RewriteKeyedRows(table, records, (data, pool) =>
        {
            var rows = new List<string[]>();
            foreach (var monster in data.listMonsters)
            {
                // Each match leaves the pool, so two monsters with one id take two old rows in
                // turn. With old rows 7, 7, 9 and monsters 7, 9, the second 7 is never taken and
                // drops out of the table.
                var old = TableRewrite.TakeMatch(table, pool, GroupData.monsterid, monster.strMonsterID);
                var row = TableRewrite.NewRowFrom(table, old);
                TableRewrite.Set(table, row, GroupData.groupid, monster.strGroupID, missing);
                TableRewrite.Set(table, row, GroupData.monsterid, monster.strMonsterID, missing);
                TableRewrite.Set(table, row, GroupData.posX, TableRewrite.Number(monster.nPosX), missing);
                TableRewrite.Set(table, row, GroupData.posY, TableRewrite.Number(monster.nPosY), missing);
                TableRewrite.Set(table, row, GroupData.angle, TableRewrite.Number(monster.nAngle), missing);
                TableRewrite.Set(table, row, GroupData.boss, TableRewrite.Number(monster.nBoss), missing);
                rows.Add(row);
            }
            return rows;
        }, row =>
        {
            // Sees only rows whose first cell is no stored group id; they are put back whatever
            // their length, and this merely logs the mismatch.
            if (row.Length != headerCount)
                EngineLog.LogWarning("CsvData: row of " + Path.GetFileName(table.FileName) + " line " + table.SourceLine(row)
                    + " has " + row.Length + " cells, the header " + headerCount + "; kept as read");
        });
    }

    public override void SaveData()
    {
        // Repeated before saving because Register stores records without touching the table.
        UpdateData();
        SaveTable(DataMgr.groupData);
        EngineLog.Log("保存怪物组 CastleMonster.csv");
    }
}
