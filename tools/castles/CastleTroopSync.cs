/*
 * Turns garrison troop records into rows of the troop table, one row per monster group. The
 * overrides let SyncRegistry key troops by id and copy them to and from records. UpdateData gives
 * TableRewrite two callbacks, one that builds a troop's rows and one that reports rows of the
 * wrong length. SaveData calls UpdateData before saving, since scene changes reach the table only
 * there.
 */
using System.Numerics;
using CityTools.MetaData;
using Zorv.Engine;
using Zorv.Platform;

namespace CityTools;

/// <summary>Garrison troops in the scene, keyed by troop id; rewrites "CastleTroops.csv".</summary>
public sealed class CastleTroopSync : SyncRegistry<ICastleTroopSyncObject, CastleTroopData>
{
    private static CastleTroopSync? s_instance;

    public static CastleTroopSync Instance => s_instance ??= new CastleTroopSync();

    private CastleTroopSync() { }

    public List<ICastleTroopSyncObject> m_listCastleTroop => registered;
    public OrderedDictionary<string, CastleTroopData> m_dicTroops => records;
    public OrderedDictionary<string, ICastleTroopSyncObject> m_dicTroopsWillSync => willSync;

    /// <summary>
    /// A troop without an id is filed under the empty key.
    /// </summary>
    protected override string KeyOf(ICastleTroopSyncObject obj) => obj.GetID() ?? "";
    protected override bool IsDestroyed(ICastleTroopSyncObject obj) => obj.IsDestroyed;
    protected override void GetSyncData(ICastleTroopSyncObject obj, CastleTroopData record) => obj.GetSyncData(record);
    protected override void SetSyncData(ICastleTroopSyncObject obj, CastleTroopData record) => obj.SetSyncData(record);
    protected override string SyncLogLine(ICastleTroopSyncObject obj) => "同步布防组： id:" + obj.GetID();
    protected override bool CopiesToCommitted => true;

    // A dragged troop goes back onto its castle.
    protected override void BeforeCopy(ICastleTroopSyncObject obj) => obj.Transform.LocalPosition = Vector3.Zero;

    public override void UpdateData()
    {
        var table = DataMgr.troopData;
        if (table == null) return;
        var missing = new HashSet<string>();
        int headerCount = table.HeaderLine?.Length ?? 0;
        TableRewrite.RewriteKeyedRows(table, records, (data, pool) =>
        {
            var rows = new List<string[]>();
            // Rows come out in list order, and a troop with no groups yields an empty list.
            foreach (var group in data.listMonsterGroup)
            {
                // The index is tried first and the group id only if that finds nothing, so a group
                // renumbered from 2 to an unused 5 can still be matched to its old row. When both
                // fail, old is null.
                var old = TableRewrite.TakeMatch(table, pool, CastleTroop.index, group.strIndex)
                    ?? TableRewrite.TakeMatch(table, pool, CastleTroop.groupid, group.strGroupID);
                // Just six columns are set below; the others keep whatever NewRowFrom put there.
                var row = TableRewrite.NewRowFrom(table, old);
                TableRewrite.Set(table, row, CastleTroop.id, data.strTroopID, missing);
                TableRewrite.Set(table, row, CastleTroop.index, group.strIndex, missing);
                TableRewrite.Set(table, row, CastleTroop.groupid, group.strGroupID, missing);
                TableRewrite.Set(table, row, CastleTroop.type, TableRewrite.Number(group.nTroopType), missing);
                TableRewrite.Set(table, row, CastleTroop.settlement, group.strSettlement, missing);
                TableRewrite.Set(table, row, CastleTroop.coordinate, group.strCoordinate, missing);
                rows.Add(row);
            }
            return rows;
        }, row =>
        {
            // Reported, but kept as read: the row is the designer's and a save must not lose it.
            if (row.Length != headerCount)
                EngineLog.LogError("布防，行信息错误： 布防ID:" + TableRewrite.Cell(table, row, CastleTroop.id));
        });
    }

    public override void SaveData()
    {
        // Must come before the save, or the file would get the rows as they stood before the
        // latest syncs.
        UpdateData();
        SaveTable(DataMgr.troopData);
        EngineLog.Log("保存布防组 CastleTroops.csv");
    }
}
