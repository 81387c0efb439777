/*
 * Covers how battles are saved to AIEditorData files and read back. Some tests save a list through
 * m_fx.Store, read the folder into a fresh list and compare; others write files or documents by
 * hand to reach one rule at a time. A document is three arrays of strings, for battle, players and
 * frames, and those strings hold further JSON, so quotes gain backslashes at each level. The
 * store's recording and editor states must be set before ReadFile, as they decide which folder is
 * used and whether files are built or only counted.
 */
using System.Text;
using Zorv.Script.AIEditor;

namespace Tools.Tests.AIEditor;

[Collection(EditorCollection.Name)]
public sealed class SaveFileTests : IDisposable
{
    private readonly EditorFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// Builds a battle with values that a wrong number type would spoil: x is -3, and card
    /// 4000000000 is above int.MaxValue but fits a uint. The players' FrameNo values also put
    /// add-player commands on frames 1 and 2, so the battle ends up with more frames than the one
    /// added here.
    /// </summary>
    private static CBattle NewBattle(EditBattleManager list, uint fieldNo, uint seed = 7)
    {
        var battle = (CBattle)list.CreateBattle(new TCreateBattleContext(fieldNo, seed, 3, 4));
        var players = battle.GetBattlePalyerManager()!;
        players.AddPlayer(new PlayerContext { CampID = 1, FrameNo = 1, TroopID = 11, FieldNo = 1 });
        players.AddPlayer(new PlayerContext { CampID = 2, FrameNo = 2, TroopID = 12, FieldNo = 2, IsDefendMaster = true });
        var frames = (FrameManager)battle.GetFrameManager()!;
        frames.AddFrame(5);
        frames.AddFrameCommand(5, new CmdUseCardContext { x = 10, y = 7, z = 20, nCardID = 101, nCampID = 1, nMasterID = 1, nFielNo = 1 });
        frames.AddFrameCommand(5, new CmdUseCardContext { x = -3, z = 4000, nCardID = 4000000000, nCampID = 2, nMasterID = 2, nFielNo = 2 });
        return battle;
    }

    /// <summary>
    /// Gives a battle as one text that can be compared. Indices, camps and player ids are sorted,
    /// so a different storage order after reading does not count as a difference. It includes the
    /// add-player commands, which the file leaves out, so a match also shows that reading rebuilt
    /// them from the players.
    /// </summary>
    private static string Shape(IBattle battle)
    {
        var sb = new StringBuilder();
        sb.Append(battle.SerializeToJson()).Append('|').Append(battle.GetFieldNo()).Append('|');
        var frames = battle.GetFrameManager()!;
        foreach (int index in frames.GetFrameIndexList().Order())
        {
            sb.Append(index).Append(':');
            foreach (CmdContext c in frames.GetFrameContextList(index))
                sb.Append(c.ToJson()).Append(';');
        }
        var players = battle.GetBattlePalyerManager()!;
        foreach (uint camp in players.GetCampList().Order())
        {
            foreach (uint id in players.GetPlayerListByCampID(camp)!.Order())
                sb.Append('|').Append(players.GetPlayer(id)!.SerializeToJson());
        }
        return sb.ToString();
    }

    [Fact]
    public void Saved_battles_read_back_the_same_and_write_the_same_bytes_again()
    {
        var list = m_fx.NewBattleList();
        CBattle original = NewBattle(list, 1);
        NewBattle(list, 2, 99);
        string before = Shape(original);
        m_fx.Store.SaveAllFile();

        string folder = m_fx.Folder("CustomBattle");
        byte[] bytes = File.ReadAllBytes(Path.Combine(folder, "AIEditorData1.txt"));
        Assert.All(bytes, b => Assert.InRange(b, (byte)0x20, (byte)0x7E));   // one ASCII line, no line break at all
        Assert.True(File.Exists(Path.Combine(folder, "AIEditorData2.txt")));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        // The nesting: three arrays of one string each; add-player commands are not written.
        string text = Encoding.ASCII.GetString(bytes);
        var doc = EditorJson.ReadStringArrays(text, "doc");
        Assert.Equal([1, 1, 1], doc.Select(l => l.Count));
        Assert.Equal("""{"nFieldNo":1,"nRandSeed":7,"nFieldBelongID":3,"nPrepareTime":4}""", doc[0][0]);
        Assert.DoesNotContain("dwDbid", text);
        Assert.Contains("""{"CampID":2,"FrameNo":2,"TroopID":12,"PlayerID":2,"FieldNo":2,"IsDefendMaster":true}""",
            EditorJson.ReadStringArray(doc[1][0], "players"));
        // Unwraps three levels: the frames string, its first entry, then that entry's two parts,
        // the index record and the command list.
        var frame1 = EditorJson.ReadStringArray(EditorJson.ReadStringArray(doc[2][0], "frames")[0], "frame");
        Assert.Equal("""{"nFrameIndex":1}""", frame1[0]);
        Assert.Equal("[]", frame1[1]);   // a frame of add-player commands only

        // Clearing the first list means the battles below can come only from the files.
        list.Clear();
        var read = m_fx.NewBattleList();
        m_fx.Store.SetEnterEditorState(true);
        m_fx.Store.ReadFile();
        Assert.Equal(2, read.GetBattleCount());
        IBattle again = read.GetBattleByID(1)!;
        Assert.Equal(before, Shape(again));
        Assert.Equal(2u, read.GetBattleByFieldNo(2)!.GetFieldNo());
        Assert.Same(again, read.GetCurBattle());   // the first file read selects battle 1
        Assert.Equal(text, BattleDataFileManager.BuildDocument(again));
    }

    [Theory]
    [InlineData(0, new[] { 1, 2, 3 })]
    [InlineData(4, new[] { 5, 6, 7 })]
    public void Files_are_numbered_by_series_after_the_counted_files(int fileCount, int[] expected)
    {
        var list = m_fx.NewBattleList();
        // New files take the count plus their place in the series, so a count of 4 gives 5, 6 and
        // 7 and the numbers already counted are not used again.
        m_fx.Store.mFileCount = fileCount;
        for (uint i = 1; i <= 3; i++)
            list.CreateBattle(new TCreateBattleContext(i, 0, 0, 0));
        m_fx.Store.SaveAllFile();
        var names = Directory.GetFiles(m_fx.Folder("CustomBattle")).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(expected.Select(n => $"AIEditorData{n}.txt").Order().ToArray(), names);
    }

    [Fact]
    public void The_sample_save_file_reads_and_writes_back_unchanged()
    {
        string sample = File.ReadAllText(EditorFixture.SampleFile());
        string folder = m_fx.Folder("RecodeBattle");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "AIEditorData1.txt"), sample);
        m_fx.Store.SetRecodeBattleState(true);
        m_fx.Store.SetRecodeBattleState(false);   // recording once switched on keeps its folder
        var list = m_fx.NewBattleList();
        // With recording off again the file is built and not merely counted, even though this test
        // does not set the editor state.
        m_fx.Store.ReadFile();
        IBattle battle = Assert.Single(list.GetBattleDic()!).Value;
        // Building the document from the parsed battle must give the sample text back character by
        // character, so member order and escaping have to stay stable.
        Assert.Equal(sample, BattleDataFileManager.BuildDocument(battle));
        Assert.Equal(["create 1 no=1 seed=20161226"], m_fx.Calls.Where(c => c.StartsWith("create")));
    }

    [Fact]
    public void Recording_outside_the_editor_only_counts_the_files()
    {
        string folder = m_fx.Folder("RecodeBattle");
        Directory.CreateDirectory(folder);
        File.Copy(EditorFixture.SampleFile(), Path.Combine(folder, "AIEditorData1.txt"));
        File.Copy(EditorFixture.SampleFile(), Path.Combine(folder, "AIEditorData2.txt"));
        var list = m_fx.NewBattleList();
        m_fx.Store.SetRecodeBattleState(true);
        m_fx.Store.ReadFile();
        Assert.Equal(0, list.GetBattleCount());
        Assert.Equal(2, m_fx.Store.mFileCount);

        // This run's recordings come after the earlier ones.
        list.CreateBattle(new TCreateBattleContext(1, 0, 0, 0));
        m_fx.Store.SaveAllFile();
        Assert.True(File.Exists(Path.Combine(folder, "AIEditorData3.txt")));
    }

    [Fact]
    public void Only_the_last_line_of_a_file_counts()
    {
        var list = m_fx.NewBattleList();
        NewBattle(list, 1);
        string newer = BattleDataFileManager.BuildDocument(list.GetBattleByID(1)!);
        list.Clear();
        // The pattern has one backslash before each quote, which matches the battle record one
        // string deep. The older line then says field 9, so a reader that took the first line
        // would give 9 below.
        string older = newer.Replace("\\\"nFieldNo\\\":1", "\\\"nFieldNo\\\":9");
        Assert.NotEqual(older, newer);
        string folder = m_fx.Folder("CustomBattle");
        Directory.CreateDirectory(folder);
        // The line break at the end must not count as an empty last line.
        File.WriteAllText(Path.Combine(folder, "AIEditorData1.txt"), older + "\n" + newer + "\n");
        var read = m_fx.NewBattleList();
        m_fx.Store.ReadFile();
        Assert.Equal(1u, Assert.Single(read.GetBattleDic()!).Value.GetFieldNo());
    }

    [Fact]
    public void Players_joining_in_frame_0_are_sent_at_once_followed_by_an_empty_frame_1()
    {
        // FrameNo is left at its default of 0, the frame a new manager edits, so the add-player
        // command goes out while the battle is being built.
        string doc = EditorJson.StringArrays([
            [new TCreateBattleContext(1, 0, 0, 0).ToJson()],
            [EditorJson.StringArray([new PlayerContext { CampID = 1, PlayerID = 4, FieldNo = 1, TroopID = 1 }.ToJson()])],
            [EditorJson.StringArray([])],
        ]);
        var list = m_fx.NewBattleList();
        m_fx.Store.BuildBattle(EditorJson.ReadStringArrays(doc, "doc"), 2);
        Assert.Equal(["2/1/1 f0 player 4 camp=1 troop=1 no=1 master=False entity=False", "2/1/1 f1 empty 1"], m_fx.SentLines());
        Assert.Null(list.GetCurBattle());   // only the first file selects
        // The next new player gets an id after the one read.
        list.GetBattleByID(1)!.GetBattlePalyerManager()!.AddPlayer(new PlayerContext { CampID = 2 });
        // The file's player has id 4, so the one just added takes 5 and the next free id is 6.
        Assert.Equal(6u, list.GetBattleByID(1)!.GetBattlePalyerManager()!.GetNewPlayerID());
    }

    /// <summary>
    /// Each row holds a case name, the file content and a piece of the expected log text. Rows made
    /// from the sample replace escaped text, so the backslashes before a quote must fit the depth:
    /// 1 in the battle record, 3 in a player record, 7 in a frame's index record. The card id
    /// 99999999999 is too large for a uint, whose limit is 4294967295.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles()
    {
        string good = File.ReadAllText(EditorFixture.SampleFile());
        return new TheoryData<string, string, string>
        {
            { "not JSON", "hello", "the document is not valid JSON" },
            { "wrong shape", "[[\"a\"],[\"b\"]]", "exactly three arrays" },
            { "not strings", "[[1],[2],[3]]", "must be a string" },
            { "battle not an object", "[[\"[]\"],[\"[]\"],[\"[]\"]]", "battle must be a JSON object" },
            { "negative seed", good.Replace("\\\"nRandSeed\\\":20161226", "\\\"nRandSeed\\\":-5"), "member \"nRandSeed\" must be a whole number from 0" },
            { "text for a number", good.Replace("\\\"nFieldNo\\\":1", "\\\"nFieldNo\\\":\\\"one\\\""), "member \"nFieldNo\"" },
            { "number for a flag", good.Replace("\\\"IsDefendMaster\\\\\\\":false", "\\\"IsDefendMaster\\\\\\\":0"), "player 0: player: member \"IsDefendMaster\" must be true or false" },
            { "huge card id", good.Replace(":101,", ":99999999999,"), "command 0 of frame 5" },
            { "broken frame", good.Replace("""[\\\"{\\\\\\\"nFrameIndex\\\\\\\":1}\\\",\\\"[]\\\"]""", """[\\\"{\\\\\\\"nFrameIndex\\\\\\\":1}\\\",\\\"[\\\"]"""), "command list of frame 1 is not valid JSON" },
            { "deep nesting", "[[\"" + new string('[', 50) + "\"],[\"[]\"],[\"[]\"]]", "not valid JSON" },
            { "lone surrogate", "[[\"\\ud800\"],[\"[]\"],[\"[]\"]]", "the document is not valid JSON" },
            { "lone surrogate inside", "[[\"[\\\"\\\\ud800\\\"]\"],[\"[]\"],[\"[]\"]]", "not valid JSON" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_reported_with_its_path_and_line_and_builds_nothing(string strCase, string content, string reason)
    {
        string folder = m_fx.Folder("CustomBattle");
        Directory.CreateDirectory(folder);
        Assert.NotEqual(File.ReadAllText(EditorFixture.SampleFile()), content);   // the case's edit took effect
        Assert.False(string.IsNullOrEmpty(strCase));
        File.WriteAllText(Path.Combine(folder, "AIEditorData1.txt"), "\n" + content);
        File.Copy(EditorFixture.SampleFile(), Path.Combine(folder, "AIEditorData2.txt"));
        var list = m_fx.NewBattleList();
        m_fx.Store.ReadFile();

        string path = Path.Combine(folder, "AIEditorData1.txt");
        Assert.True(m_fx.Logged($"AI editor save file {path} line 2: "), string.Join("\n", m_fx.Log));
        Assert.True(m_fx.Logged(reason), string.Join("\n", m_fx.Log));
        // The good file next to it is still read, as the only battle.
        IBattle battle = Assert.Single(list.GetBattleDic()!).Value;
        Assert.Equal(4, battle.GetFrameManager()!.GetFrameIndexList().Count);
    }

    [Fact]
    public void A_frame_of_fewer_than_two_parts_is_skipped_and_the_rest_is_read()
    {
        // A frame is stored as two strings, its index record and its command list. Frame 3 has
        // only the first and is logged and left out; frame 4 is serialized by a real Frame, so it
        // has both.
        string doc = EditorJson.StringArrays([
            [new TCreateBattleContext(1, 0, 0, 0).ToJson()],
            [EditorJson.StringArray([])],
            [EditorJson.StringArray([EditorJson.StringArray(["{\"nFrameIndex\":3}"]), new Frame().Also(f => f.Create(new FrameContext { nFrameIndex = 4 })).SerializeToJson()])],
        ]);
        var list = m_fx.NewBattleList();
        m_fx.Store.BuildBattle(EditorJson.ReadStringArrays(doc, "doc"), 1);
        Assert.True(m_fx.Logged("Frame.ParseFromJson>> 帧数据解析异常！"));
        Assert.Equal([4], list.GetBattleByID(1)!.GetFrameManager()!.GetFrameIndexList());
    }

    [Fact]
    public void Load_battle_params_reads_the_area_in_tiles_and_keeps_it_when_the_row_is_missing()
    {
        var scheme = SampleBattle.Scheme();
        // SchemeSource is static, so the finally block puts back the usual lookup; otherwise later
        // tests would read the sample scheme.
        BattleDataFileManager.SchemeSource = () => scheme;
        try
        {
            var row = scheme.CastlePos_0(1, 2)!;
            m_fx.Store.LoadBattleParams(1, 2, 33, 2, 1);
            var pos = new BattleInterface.Vector2(row.battleAreaX / 100, row.battleAreaY / 100);
            Assert.Equal(pos, m_fx.Store.GetBattleFieldPos());
            Assert.Equal(new BattleInterface.Vector2(row.battleAreaW / 100, row.battleAreaH / 100), m_fx.Store.GetBattleFieldSize());
            Assert.Equal(33u, m_fx.Store.GetBattleID());
            // Field 77 has no row on map 1: the position stays from the earlier call, yet the
            // battle id is still taken over as 34.
            m_fx.Store.LoadBattleParams(1, 2, 34, 77, 1);
            Assert.True(m_fx.Logged("当前战场位置读取失败 >> CastlePos_0 mapID =1 nFieldNo=77"));
            Assert.Equal(pos, m_fx.Store.GetBattleFieldPos());
            Assert.Equal(34u, m_fx.Store.GetBattleID());
        }
        finally
        {
            BattleDataFileManager.SchemeSource = () => Zorv.Script.GameSchemeMgr.Instance?.GetBattleScheme();
        }
    }

    [Fact]
    public void Registering_an_id_twice_logs_and_keeps_one_entry()
    {
        m_fx.Store.RegisterBattleSink(3);
        m_fx.Store.RegisterBattleSink(3);
        Assert.Equal(1, m_fx.Store.GetBattleCount());
        Assert.True(m_fx.Logged("BattleDataFileManager >> RegisterBattleSink 未找到战场 nBattleID =3"));
    }
}

/// <summary>
/// Runs an action on a value and returns that value, so an object can be set up inside an
/// expression, as with the Frame in the collection above.
/// </summary>
internal static class ObjectExtensions
{
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
