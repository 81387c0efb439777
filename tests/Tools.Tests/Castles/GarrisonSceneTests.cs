/*
 * Runs the CityTroops loader over a copy of the sample CSV tables, then checks the castle objects
 * it builds, the edits made on them and the tables it writes back. The constructor copies the
 * samples and points the loader at the copy. A test then calls Load, may edit and commit objects,
 * and calls SyncAll before Save, so that the tables hold the edits when they are written. The sync
 * registries are reached through static instances and would carry over from one test to the next,
 * so Dispose cleans them.
 */
using System.Numerics;
using CityTools;
using Zorv.Engine;
using Zorv.Platform;

namespace Tools.Tests.Castles;

/// <summary>The castle trees the map loader builds from the sample design tables, edited and saved.</summary>
[Collection("DesignTables")]
public sealed class GarrisonSceneTests : IDisposable
{
    private readonly DesignFiles m_files = new();
    /// <summary>
    /// Field initializers run before the constructor body, so the engine already exists when the
    /// loader's scene object is created.
    /// </summary>
    private readonly Engine m_engine = new(new EngineSettings { Clock = new ManualClock() });
    private readonly CityTroops m_loader;

    public GarrisonSceneTests()
    {
        m_files.CopySamples();
        m_loader = new SceneObject("CityTroops").AddComponent<CityTroops>();
        m_loader.csvRoot = m_files.Folder;
    }

    /// <summary>
    /// The table copies are removed last, once the engine is down and the registries have dropped
    /// their objects.
    /// </summary>
    public void Dispose()
    {
        m_engine.Shutdown();
        MonsterGroupSync.Instance.Clean();
        CastleTroopSync.Instance.Clean();
        CastleSync.Instance.Clean();
        m_files.Dispose();
    }

    /// <summary>
    /// The repository's own tables serve as the reference for the byte comparisons; the tests write
    /// only to the copies in m_files.
    /// </summary>
    private static string EditorTablesFolder() => Path.Combine(Tools.Tests.AIEditor.EditorFixture.RepoRoot(), "content", "design");

    private RCastle CastleById(string id) => m_loader.castleList.Single(c => c.strCastleID == id);

    /// <summary>
    /// The path is relative to the castle and runs through troop list, troop and monster group. A
    /// wrong name ends in a null reference here, not in a failed assertion.
    /// </summary>
    private static RMonster Monster(RCastle castle, string path) =>
        castle.Transform.Find(path)!.SceneObject.GetComponent<RMonster>()!;

    [Fact]
    public void Loading_map_2_builds_its_castles_with_their_troops_groups_and_monsters()
    {
        Assert.True(m_loader.Load());
        Assert.Equal(["青石城_1201", "白马关_1202"], m_loader.castleList.Select(c => c.SceneObject.Name));
        Assert.Equal(("-1/-1", false, true), (m_loader.LoadPercent, m_loader.IsLoading, m_loader.StopMark));

        RCastle a = CastleById("1201");
        // Table positions are hundredths of a world unit: the row of castle 1201 holds 1000 and
        // 600, which become x 10 and z 6.
        Assert.Equal(new Vector3(10, 0, 6), a.Transform.Position);
        // Init 11#12: two troops, only the first shown; both still count in the castle's data.
        Assert.Equal(["11", "12"], a.initTroops!.troopList.Select(t => t.TroopID));
        Assert.Equal([true, false], a.initTroops.troopList.Select(t => t.SceneObject.ActiveSelf));
        Assert.Equal(["21"], a.attackTroops!.troopList.Select(t => t.TroopID));
        Assert.Empty(CastleById("1202").attackTroops!.troopList);
        var data = new CastleData();
        a.GetSyncData(data);
        Assert.Equal([11, 12], data.listInitTroops);
        Assert.Equal([13], data.listMasterTroops);
        Assert.Equal([21], data.listAttackerTroops);

        RMonster archer = Monster(a, "CastleTroops_Init/Troop_11/MonsterGroup_101/弓手_3001");
        Assert.Equal(new Vector3(2.5f, 0, 1.2f), archer.Transform.LocalPosition);
        Assert.Equal((250, 120, 1), (archer.PosX, archer.PosY, archer.BossMonster));
        Assert.Equal("art/monster/archer", archer.GetComponent<RSkinInfo>()!.path);
        archer.Transform.Position += new Vector3(0.015f, 0, 0);
        // PosX follows the live transform: 2.5 + 0.015 units is about 251.5 in table units, and
        // the whole number 251 is expected.
        Assert.Equal(251, archer.PosX);

        RCastleMonster group = archer.Parent!;
        group.AddNewMonster("3003");
        Assert.Equal((25, 25), (group.monsterList[^1].PosX, group.monsterList[^1].PosY));
        Assert.False(group.Modify("101"));
        Assert.False(group.Modify("-4"));
        Assert.True(m_files.Logged(EngineLogLevel.Error, "ID重复或无效！"));
    }

    [Fact]
    public void Committing_a_castle_rebuilds_its_twin()
    {
        Assert.True(m_loader.Load());
        RCastle a = CastleById("1201"), b = CastleById("1202");
        // Castles 1201 and 1202 share type 5, and the Init list belongs to the type, so troop 14
        // must also appear in 1202. Attack troops belong to one castle and stay as they were.
        a.AddNewTroop("14", ETroopType.Init);
        a.Commit();
        Assert.Equal(["11", "12", "14"], b.initTroops!.troopList.Select(t => t.TroopID));
        Assert.Equal(["21"], a.attackTroops!.troopList.Select(t => t.TroopID));
        m_loader.SyncAll();
        Assert.True(m_loader.Save());
        Assert.Contains("\n5,11#12#14,13,,关隘\n", m_files.Read("Castle.csv"));
    }

    [Fact]
    public void A_moved_monster_is_saved_and_every_other_row_is_kept_as_it_was()
    {
        Assert.True(m_loader.Load());
        RCastle a = CastleById("1201");
        byte[] before = File.ReadAllBytes(m_files.Path1("CastleMonster.csv"));
        RMonster archer = Monster(a, "CastleTroops_Init/Troop_11/MonsterGroup_101/弓手_3001");
        // One unit is 100 in the table, so x goes from 250 to 350 and z from 120 to 70.
        archer.Transform.Position += new Vector3(1, 0, -0.5f);
        archer.Parent!.CommitModify();
        m_loader.SyncAll();
        Assert.True(m_loader.Save());

        // The moved monster's row changes where it stands; every other row, and the other tables, as read.
        string expected = DesignFiles.Gbk.GetString(before).Replace("\n101,3001,250,120,1,0,弓手队长\n", "\n101,3001,350,70,1,0,弓手队长\n", StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds no match, so this proves that the
        // sample row was there and that a changed row is really expected.
        Assert.NotEqual(DesignFiles.Gbk.GetString(before), expected);
        Assert.Equal(expected, m_files.Read("CastleMonster.csv"));
        foreach (string table in new[] { "Castle.csv", "CastlePos.csv", "CastleTroops.csv" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(EditorTablesFolder(), table)), File.ReadAllBytes(m_files.Path1(table)));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_save_of_an_unchanged_layout_writes_every_table_back_byte_for_byte(int map)
    {
        m_loader.currMap = map;
        Assert.True(m_loader.Load());
        m_loader.SyncAll();
        Assert.True(m_loader.Save());
        foreach (string table in new[] { "Castle.csv", "CastlePos.csv", "CastleTroops.csv", "CastleMonster.csv" })
            Assert.True(File.ReadAllBytes(Path.Combine(EditorTablesFolder(), table)).AsSpan().SequenceEqual(File.ReadAllBytes(m_files.Path1(table))),
                table + " changed:\n" + m_files.Read(table));
    }

    [Fact]
    public void A_load_without_a_folder_or_map_changes_nothing_and_a_main_tower_saves_its_place()
    {
        m_loader.csvRoot = "";
        Assert.False(m_loader.Load());
        Assert.True(m_files.Logged(EngineLogLevel.Error, "请选择csv目录"));
        m_loader.csvRoot = m_files.Folder;
        m_loader.currMap = 0;
        Assert.False(m_loader.Load());
        Assert.True(m_files.Logged(EngineLogLevel.Error, "请输入地图id"));
        Assert.Equal(0, m_loader.Transform.ChildCount);

        m_loader.currMap = 3;
        Assert.True(m_loader.Load());
        RCastle c = Assert.Single(m_loader.castleList);
        var tower = new SceneObject("Tower").AddComponent<RMainTower>();
        tower.Transform.SetParent(c.Transform, false);
        // The saved place comes from the world position, 7.5 and 8.25 giving 750 and 825, and not
        // from the offset to the parent castle. The tower writes CastlePos.csv through its own
        // Save, without the loader's SyncAll.
        tower.Transform.Position = new Vector3(7.5f, 0, 8.25f);
        Assert.True(tower.Save());
        Assert.Contains("\n1203,6,落日堡,3,750,825,", m_files.Read("CastlePos.csv"));
    }
}
