/*
 * Loads the editor's six design tables into shared static fields and answers where a named column
 * stands in them. Load has to run first: it creates the tables, reads them from one folder and
 * then builds the "id name" list from the monster table. Code such as MonsterGroupSync afterwards
 * works on the same CsvData objects, so its edits are seen by every reader of these fields. Col
 * turns the header names kept in the MetaData classes into positions, and before a load it gives
 * -1 for each of them.
 */
using CityTools.MetaData;

namespace CityTools;

/// <summary>The six design tables of the castle layout editor, loaded from one folder.</summary>
public static class DataMgr
{
    public static CsvData? cityData;
    public static CsvData? castleData;
    public static CsvData? troopData;
    public static CsvData? groupData;
    public static CsvData? monsterData;
    public static CsvData? skinInfoData;

    // Offered to the editor's inspectors.
    public static int showX = 5;
    public static bool isShow = true;

    /// <summary>
    /// Replaced as a whole by RebuildMonsterList, never edited in place, so a list fetched earlier
    /// keeps the rows of the earlier load.
    /// </summary>
    private static List<string> s_allMonsterIdList = new();

    /// <summary>"id name" of every "Monster.csv" row, in file order.</summary>
    public static List<string> AllMonsterIdList => s_allMonsterIdList;

    /// <summary>
    /// Loads the six tables from the folder in a fixed order and stops at the first that fails;
    /// true only when all six loaded. A file that cannot be opened or read throws.
    /// </summary>
    public static bool Load(string floderPath)
    {
        // All six fields get fresh tables before any file is read, so a repeated load drops the
        // previous tables, unsaved edits included, even if it then stops early.
        cityData = new CsvData();
        castleData = new CsvData();
        troopData = new CsvData();
        groupData = new CsvData();
        monsterData = new CsvData();
        skinInfoData = new CsvData();
        // The && chain stops at the first false: if the troop table fails, the group, monster and
        // skin tables stay as newly created.
        bool ok = cityData.Load(Path.Combine(floderPath, CityData.csvFile))
            && castleData.Load(Path.Combine(floderPath, MetaData.CastleData.csvFile))
            && troopData.Load(Path.Combine(floderPath, CastleTroop.csvFile))
            && groupData.Load(Path.Combine(floderPath, GroupData.csvFile))
            && monsterData.Load(Path.Combine(floderPath, MetaData.MonsterData.csvFile))
            && skinInfoData.Load(Path.Combine(floderPath, SkinInfoData.csvFile));
        // Runs after a false result too, so the list matches the current monsterData; an exception
        // from a Load call skips it and leaves the previous list.
        RebuildMonsterList();
        return ok;
    }

    /// <summary>
    /// Tests that the table objects exist, which holds from the first Load call on; whether the
    /// files were read is told by Load's return value.
    /// </summary>
    public static bool IsLoad() =>
        cityData != null && castleData != null && troopData != null
        && groupData != null && monsterData != null && skinInfoData != null;

    private static void RebuildMonsterList()
    {
        var list = new List<string>();
        var table = monsterData;
        if (table != null)
        {
            // The MetaData prefix is needed because CityTools has its own MonsterData, which would
            // be found before the one from the using.
            int idCol = table.FieldToCol(MetaData.MonsterData.id);
            int nameCol = table.FieldToCol(MetaData.MonsterData.name);
            foreach (var row in table.DataLines)
                list.Add(Cell(row, idCol) + " " + Cell(row, nameCol));
        }
        s_allMonsterIdList = list;
    }

    /// <summary>
    /// A missing column or a row shorter than the header gives empty text: id "12" without a name
    /// column is listed as "12 ".
    /// </summary>
    private static string Cell(string[] row, int col) => col >= 0 && col < row.Length ? row[col] ?? "" : "";

    /// <summary>Column positions, looked up by name on every call; -1 when the column is missing.</summary>
    public static class Col
    {
        /// <summary>
        /// With a null table the ?. yields null, which ?? turns into the same -1 as a missing
        /// column.
        /// </summary>
        private static int Of(CsvData? table, string name) => table?.FieldToCol(name) ?? -1;

        public static int CityMapID => Of(cityData, CityData.mapID);
        public static int CityID => Of(cityData, CityData.castleID);
        public static int CityCastleType => Of(cityData, CityData.castleType);
        public static int CityCastleName => Of(cityData, CityData.name);
        public static int CityPosX => Of(cityData, CityData.posX);
        public static int CityPosY => Of(cityData, CityData.posY);
        public static int CityBattleAreaX => Of(cityData, CityData.battleAreaX);
        public static int CityBattleAreaY => Of(cityData, CityData.battleAreaY);
        public static int CityBattleAreaW => Of(cityData, CityData.battleAreaW);
        public static int CityBattleAreaH => Of(cityData, CityData.battleAreaH);
        public static int CityAttackerID => Of(cityData, CityData.attackArmingID);
        public static int CastleID => Of(castleData, MetaData.CastleData.id);
        public static int CastleInitArmingId => Of(castleData, MetaData.CastleData.iInitArmingId);
        public static int CastleMasterArmingId => Of(castleData, MetaData.CastleData.armingId);
        public static int TroopsID => Of(troopData, CastleTroop.id);
        public static int TroopsIndex => Of(troopData, CastleTroop.index);
        public static int TroopsType => Of(troopData, CastleTroop.type);
        public static int TroopsCoordinate => Of(troopData, CastleTroop.coordinate);
        public static int TroopsGroupID => Of(troopData, CastleTroop.groupid);
        public static int TroopsSettlement => Of(troopData, CastleTroop.settlement);
        public static int GroupID => Of(groupData, GroupData.groupid);
        public static int GroupMonsterID => Of(groupData, GroupData.monsterid);
        public static int GroupPosX => Of(groupData, GroupData.posX);
        public static int GroupPosY => Of(groupData, GroupData.posY);
        public static int GroupBoss => Of(groupData, GroupData.boss);
        public static int GroupAngle => Of(groupData, GroupData.angle);
        public static int MonsterID => Of(monsterData, MetaData.MonsterData.id);
        public static int MonsterName => Of(monsterData, MetaData.MonsterData.name);
        public static int MonsterModel => Of(monsterData, MetaData.MonsterData.model);
        public static int SkinID => Of(skinInfoData, SkinInfoData.id);
        public static int SkinPath => Of(skinInfoData, SkinInfoData.path);
    }
}
