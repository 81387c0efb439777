/*
 * Checks the castle, troop and monster group registries with fakes in place of scene objects. A
 * test registers fakes, edits one and passes it to OnSync, which updates the record kept under its
 * key, hands that record to the registered twins and rewrites the matching rows of the DataMgr
 * tables in memory. SaveData then writes the tables to disk. Registries and tables are static
 * state shared between tests, so the constructor reloads the tables and both ends of a test clean
 * the registries.
 */
using System.Numerics;
using CityTools;
using Zorv.Platform;

namespace Tools.Tests.Castles;

[Collection("DesignTables")]
public sealed class GarrisonSyncTests : IDisposable
{
    private readonly DesignFiles m_files = new();

    /// <summary>
    /// A failed load stops the test here, before any row comparison. The registries are cleaned as
    /// well, because a record left by another test would count as the first one of its key.
    /// </summary>
    public GarrisonSyncTests()
    {
        m_files.CopySamples();
        Assert.True(DataMgr.Load(m_files.Folder));
        MonsterGroupSync.Instance.Clean();
        CastleTroopSync.Instance.Clean();
        CastleSync.Instance.Clean();
    }

    public void Dispose()
    {
        MonsterGroupSync.Instance.Clean();
        CastleTroopSync.Instance.Clean();
        CastleSync.Instance.Clean();
        m_files.Dispose();
    }

    /// <summary>
    /// Joins the parsed cells without quoting and leaves out the header lines, so a cell that
    /// itself holds a comma, such as 北门,有护城河, looks like two cells in the expected text.
    /// </summary>
    private static string Rows(CsvData table) => string.Join("\n", table.DataLines.Select(r => string.Join(",", r)));

    /// <summary>
    /// Registers the fake at once, so the lists passed in define the record of the type if it is
    /// the first of that type. Edits made afterwards reach the registry only through a sync.
    /// </summary>
    private static FakeCastle Castle(string type, string id, int[] init, int[] master, int[] attack)
    {
        var c = new FakeCastle(type, id) { Init = [.. init], Master = [.. master], Attack = [.. attack] };
        CastleSync.Instance.Register(c);
        return c;
    }

    [Fact]
    public void Commit_copies_a_castle_type_to_its_twins_and_rewrites_both_tables()
    {
        var a = Castle("5", "1201", [11, 12], [13], [21]);
        var b = Castle("5", "1202", [11, 12], [13], []);
        var c = Castle("6", "1203", [14], [], [21, 22]);
        a.Init = [12, 14];
        a.Master = [];
        a.Attack = [22];
        CastleSync.Instance.OnSync(a);

        // The castle that commits already holds the new lists and is not rebuilt; its twin of type
        // 5 is rebuilt once, and type 6 is left alone.
        Assert.Equal((0, 1, 0), (a.Rebuilt, b.Rebuilt, c.Rebuilt));
        Assert.Equal([12, 14], b.Init);
        Assert.Empty(b.Master);
        Assert.True(m_files.Logged(EngineLogLevel.Info, "同步城池： id:1201  type:5"));
        Assert.Equal("5,12#14,,,关隘\n6,14,,,", Rows(DataMgr.castleData!));
        // Attack troops are stored per castle id in this second table: 1201 changes to 22, while
        // its twin 1202 keeps its empty cell.
        Assert.Equal(
            "1201,5,青石城,2,1200,800,1000,600,4000,3000,22,北门,有护城河\n"
            + "1202,5,白马关,2,2400,800,2200,600,4000,3000,,\n"
            + "1203,6,落日堡,3,600,600,400,400,3000,3000,21#22,西陲要塞",
            Rows(DataMgr.cityData!));

        CastleSync.Instance.SaveData();
        Assert.Equal("{int}id,{string}iInitArmingId,{string}ArmingId,{string}attackTroops,{string}szNote\n"
            + "{name}城池类型,初始布防,占领布防,进攻布防,备注\n5,12#14,,,关隘\n6,14,,,\n", m_files.Read("Castle.csv"));
        // On disk the note with a comma must be quoted, or it would be read back as two cells.
        Assert.Contains("1201,5,青石城,2,1200,800,1000,600,4000,3000,22,\"北门,有护城河\"\n", m_files.Read("CastlePos.csv"));
        Assert.True(m_files.Logged(EngineLogLevel.Info, "保存城池（初始布防和占领布防）：Castle.csv"));
        Assert.True(m_files.Logged(EngineLogLevel.Info, "保存区域（进攻布防）：CastlePos.csv"));
    }

    [Fact]
    public void Rewritten_castle_rows_keep_their_places()
    {
        // Type 6 is registered first although its row stands second, which shows that row order
        // comes from the table and not from registration.
        var c = Castle("6", "1203", [14], [], [21, 22]);
        var a = Castle("5", "1201", [11, 12], [13], [21]);
        c.Init = [15];
        CastleSync.Instance.OnSync(c);
        Assert.Equal("5,11#12,13,,关隘\n6,15,,,", Rows(DataMgr.castleData!));
        Assert.Equal(["1201", "1202", "1203"], DataMgr.cityData!.DataLines.Select(r => r[0]));
        Assert.Equal(0, a.Rebuilt);
    }

    [Fact]
    public void Rewritten_group_rows_stand_where_the_group_stood_and_new_groups_come_first()
    {
        // The delegate type inferred for var keeps the method's optional parameters, so m can be
        // called without boss and angle.
        var m = FakeGroup.Monster;
        var g103 = new FakeGroup("103", m("103", "3003", 300, -200, 0, 180));
        var g109 = new FakeGroup("109", m("109", "3001", 5, 5));
        MonsterGroupSync.Instance.Register(g103);
        MonsterGroupSync.Instance.Register(g109);
        // Group 103 grows from one monster to two; group 109 has no row yet.
        g103.Monsters = [m("103", "3003", 300, -200, 0, 180), m("103", "3002", 1, 1)];
        MonsterGroupSync.Instance.OnSync(g103);
        // Group 109 gets its row although only 103 was synced, so a sync writes out the other
        // recorded groups too. Having no old place, it goes on top; 103 spreads from one row to
        // two where it stood, and groups without a record keep their rows.
        Assert.Equal(
            "109,3001,5,5,0,0,\n101,3001,250,120,1,0,弓手队长\n101,3002,-100,50,0,90,\n102,3002,0,0,0,0,\n"
            + "103,3003,300,-200,0,180,\n103,3002,1,1,0,0,\n104,3001,10,10,0,0,\n105,3003,0,0,1,270,",
            Rows(DataMgr.groupData!));
        // And shrinks to none: its place is left out, the other rows stay.
        g103.Monsters = [];
        MonsterGroupSync.Instance.OnSync(g103);
        Assert.Equal(
            "109,3001,5,5,0,0,\n101,3001,250,120,1,0,弓手队长\n101,3002,-100,50,0,90,\n102,3002,0,0,0,0,\n"
            + "104,3001,10,10,0,0,\n105,3003,0,0,1,270,",
            Rows(DataMgr.groupData!));
    }

    [Fact]
    public void Stored_keys_without_rows_rewrite_nothing()
    {
        string castleBefore = Rows(DataMgr.castleData!), cityBefore = Rows(DataMgr.cityData!);
        var ghost = Castle("9", "1299", [1], [2], [3]);
        // Neither type 9 nor id 1299 has a row. Unlike a new monster group, a castle without a row
        // adds none.
        CastleSync.Instance.OnSync(ghost);
        Assert.Equal(castleBefore, Rows(DataMgr.castleData!));
        Assert.Equal(cityBefore, Rows(DataMgr.cityData!));
    }

    [Fact]
    public void A_second_row_of_a_synced_type_is_kept_as_it_was()
    {
        DataMgr.castleData!.DataLines.Add(["5", "1", "2", "", "旧行"]);
        // Only the first row of type 5 takes the new lists 7 and 8; the duplicate added above
        // keeps its cells and its place.
        var a = Castle("5", "1201", [7], [8], []);
        CastleSync.Instance.OnSync(a);
        Assert.Equal("5,7,8,,关隘\n6,14,,,\n5,1,2,,旧行", Rows(DataMgr.castleData));
    }

    [Fact]
    public void DoSync_runs_only_the_last_pending_object_of_a_key()
    {
        var a = Castle("5", "1201", [11], [], []);
        var b = Castle("5", "1202", [12], [], []);
        CastleSync.Instance.AddWillSync(a);
        // Pending objects are held by key, so b replaces a under type 5. DoSync then commits b
        // alone, which rebuilds a with troop 12 and leaves no entry pending.
        CastleSync.Instance.AddWillSync(b);
        CastleSync.Instance.DoSync();
        Assert.Equal((1, 0), (a.Rebuilt, b.Rebuilt));
        Assert.Equal([12], a.Init);
        Assert.False(m_files.Logged(EngineLogLevel.Info, "id:1201"));
        Assert.Empty(CastleSync.Instance.m_dicCastleWillSync);

        CastleSync.Instance.AddWillSync(a);
        CastleSync.Instance.RemoveWillSync(b); // same key: drops a's pending sync
        CastleSync.Instance.DoSync();
        Assert.Equal(1, a.Rebuilt);
    }

    [Fact]
    public void Records_outlive_their_objects_and_destroyed_commits_only_unregister()
    {
        var a = Castle("5", "1201", [11, 12], [13], [21]);
        // Registering the same object a second time must not list it twice, or a later sync would
        // rebuild it twice.
        CastleSync.Instance.Register(a);
        Assert.Single(CastleSync.Instance.m_listCastle);
        Assert.Equal([11, 12], CastleSync.Instance.GetCastleData(a)!.listInitTroops);

        var late = Castle("5", "1202", [99], [], []); // the first object of a key defines its record
        Assert.Equal([11, 12], CastleSync.Instance.GetCastleData(late)!.listInitTroops);

        CastleSync.Instance.UnRegister(a);
        CastleSync.Instance.UnRegister(late);
        // No castle is registered any more, yet the record of type 5 remains. SaveData writes rows
        // from the records, so the cell edited here goes back to 11#12.
        DataMgr.castleData!.DataLines[0][1] = "edited";
        CastleSync.Instance.SaveData();
        Assert.Equal("11#12", DataMgr.castleData.DataLines[0][1]);

        // Syncing a destroyed object only takes it off the list: no twin is updated, and the
        // unchanged log count shows that the commit stopped before its message.
        late.IsDestroyed = true;
        CastleSync.Instance.Register(late);
        int lines = m_files.Log.Count;
        CastleSync.Instance.OnSync(late);
        Assert.Empty(CastleSync.Instance.m_listCastle);
        Assert.Equal(lines, m_files.Log.Count);
    }

    [Fact]
    public void Troop_commit_rebuilds_every_twin_and_its_rows_keep_columns_the_editor_does_not_write()
    {
        var g = FakeTroop.Group;
        var t1 = new FakeTroop("11", g("11", "1", "101", 1, "0", "4#15#11#24"), g("11", "2", "102"));
        var t2 = new FakeTroop("11", g("11", "1", "101"), g("11", "2", "102"));
        var other = new FakeTroop("12", g("12", "1", "103", 2, "1"));
        foreach (var t in new[] { t1, t2, other }) CastleTroopSync.Instance.Register(t);
        // Moves the troop away from its origin so that the commit can be seen to put it back to
        // zero.
        t1.Transform.LocalPosition = new Vector3(3, 0, 1);
        t1.Groups = [g("11", "1", "101", 1, "0", "4#15#11#24"), g("11", "2", "106", 2, "1", "1#2"), g("11", "3", "107")];
        CastleTroopSync.Instance.OnSync(t1);

        // Unlike castles and monster groups, the troop that commits is rebuilt along with its
        // twin.
        Assert.Equal((1, 1, 0), (t1.Rebuilt, t2.Rebuilt, other.Rebuilt));
        Assert.Equal(Vector3.Zero, t1.Transform.LocalPosition);
        Assert.Equal(["101", "106", "107"], t2.Groups.Select(x => x.strGroupID));
        Assert.True(m_files.Logged(EngineLogLevel.Info, "同步布防组： id:11"));
        // The note 前锋 is not part of the fake's data, so it must come from the old row of troop
        // 11, index 1. The new index 3 has no old row and gets an empty note.
        Assert.Equal(
            "11,1,101,1,0,4#15#11#24,前锋\n11,2,106,2,1,1#2,\n11,3,107,1,0,,\n"
            + "12,1,103,2,1,,\n13,1,101,1,0,,\n14,1,104,1,0,,\n21,1,105,2,0,,攻城\n22,1,105,2,0,,",
            Rows(DataMgr.troopData!));
        CastleTroopSync.Instance.SaveData();
        Assert.EndsWith("11,3,107,1,0,,\n12,1,103,2,1,,\n13,1,101,1,0,,\n14,1,104,1,0,,\n21,1,105,2,0,,攻城\n22,1,105,2,0,,\n",
            m_files.Read("CastleTroops.csv"));
        Assert.True(m_files.Logged(EngineLogLevel.Info, "保存布防组 CastleTroops.csv"));
    }

    [Fact]
    public void Kept_rows_of_another_cell_count_are_reported_and_kept()
    {
        var table = DataMgr.troopData!;
        // Troop rows have seven cells; one row here is too short with two and the next too long
        // with eight. Both belong to troops without a record, so they are reported but neither
        // padded nor cut, in memory and on disk.
        table.DataLines.Add(["30", "1"]);
        table.DataLines.Add(["31", "1", "101", "1", "0", "", "", "extra"]);
        var t = new FakeTroop("11", FakeTroop.Group("11", "1", "101"));
        CastleTroopSync.Instance.Register(t);
        CastleTroopSync.Instance.OnSync(t);
        Assert.True(m_files.Logged(EngineLogLevel.Error, "布防，行信息错误： 布防ID:30"));
        Assert.True(m_files.Logged(EngineLogLevel.Error, "布防，行信息错误： 布防ID:31"));
        Assert.Equal(["30", "1"], table.DataLines[^2]);
        Assert.Equal("extra", table.DataLines[^1][7]);
        CastleTroopSync.Instance.SaveData();
        Assert.EndsWith("\n30,1\n31,1,101,1,0,,,extra\n", m_files.Read("CastleTroops.csv"));
    }

    [Fact]
    public void Group_commit_copies_to_the_other_groups_and_rewrites_the_monster_rows()
    {
        var m = FakeGroup.Monster;
        var g1 = new FakeGroup("101", m("101", "3001", 250, 120, 1), m("101", "3002", -100, 50, 0, 90));
        var g2 = new FakeGroup("101", m("101", "3001", 250, 120, 1), m("101", "3002", -100, 50, 0, 90));
        var g3 = new FakeGroup("102", m("102", "3002", 0, 0));
        foreach (var g in new[] { g1, g2, g3 }) MonsterGroupSync.Instance.Register(g);
        // Monster 3001 is gone from the new list, so its row and the note on it disappear; 3003 is
        // new and gets an empty note.
        g1.Monsters = [m("101", "3002", 251, -7, 0, 45), m("101", "3003", 0, 0, 1)];
        MonsterGroupSync.Instance.OnSync(g1);

        Assert.Equal((0, 1, 0), (g1.Rebuilt, g2.Rebuilt, g3.Rebuilt));
        Assert.Equal(["3002", "3003"], g2.Monsters.Select(x => x.strMonsterID));
        Assert.True(m_files.Logged(EngineLogLevel.Info, "同步怪物组： id:101"));
        Assert.Equal(
            "101,3002,251,-7,0,45,\n101,3003,0,0,1,0,\n"
            + "102,3002,0,0,0,0,\n103,3003,300,-200,0,180,\n104,3001,10,10,0,0,\n105,3003,0,0,1,270,",
            Rows(DataMgr.groupData!));
        MonsterGroupSync.Instance.SaveData();
        Assert.True(m_files.Logged(EngineLogLevel.Info, "保存怪物组 CastleMonster.csv"));
        // Reading the saved file into a fresh table shows that it parses back to the same cells,
        // text encoding included.
        var back = new CsvData();
        Assert.True(back.Load(m_files.Path1("CastleMonster.csv")));
        Assert.Equal(Rows(DataMgr.groupData!), Rows(back));
    }

    [Fact]
    public void Monster_rows_keep_the_unwritten_columns_of_the_same_monster()
    {
        var m = FakeGroup.Monster;
        var g = new FakeGroup("101", m("101", "3001", 250, 120, 1), m("101", "3002", -100, 50, 0, 90));
        MonsterGroupSync.Instance.Register(g);
        // Swaps the two monsters: the note 弓手队长 must follow monster 3001 to the second row, so old
        // rows are matched by monster id and not by position.
        g.Monsters = [m("101", "3002", 1, 2), m("101", "3001", 3, 4, 1)];
        MonsterGroupSync.Instance.OnSync(g);
        Assert.Equal("101,3002,1,2,0,0,\n101,3001,3,4,1,0,弓手队长", string.Join("\n", DataMgr.groupData!.DataLines.Take(2).Select(r => string.Join(",", r))));
    }

    [Fact]
    public void Save_of_tables_that_never_loaded_writes_nothing_and_still_logs()
    {
        m_files.Write("Monster.csv", "{int}id,{string}name,{int}model\n");
        Assert.False(DataMgr.Load(m_files.Folder)); // the first four tables loaded
        File.Delete(m_files.Path1("SkinInfo.csv"));
        // An empty table that was never loaded takes the place of the loaded one. Saving it must
        // leave CastleMonster.csv on disk untouched, which the sample row checked at the end
        // proves, while the message is still logged.
        DataMgr.groupData = new CsvData();
        var g = new FakeGroup("101", FakeGroup.Monster("101", "3001", 0, 0));
        MonsterGroupSync.Instance.Register(g);
        MonsterGroupSync.Instance.SaveData();
        Assert.True(m_files.Logged(EngineLogLevel.Info, "保存怪物组 CastleMonster.csv"));
        Assert.Contains("101,3002,-100,50,0,90,", m_files.Read("CastleMonster.csv"));
    }
}
