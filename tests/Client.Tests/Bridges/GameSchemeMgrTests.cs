/*
 * Checks how GameSchemeMgr turns asset bundles into the script-side game data and the battle
 * scheme. Each script test fills the fixture's loader with named files, starts the host with an
 * init script that passes a callback to the manager, and runs a few frames so that the load is
 * delivered. It then reads the Lua globals the callback left behind and the errors that were
 * logged. The last test drives the manager's bundle file system directly, without a script.
 */
using ContentBuilder;
using ContentWriter;
using Client.Tests.Runtime.Host;
using Zorv.Script;

namespace Client.Tests.Bridges;

[Collection(HostCollection.Name)]
public sealed class GameSchemeMgrTests : IDisposable
{
    private readonly BridgeFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// Built from the repository's battlescheme folder, not from sample rows; the sample battle
    /// tests load the same files.
    /// </summary>
    public static IReadOnlyDictionary<string, byte[]> BattleSchemeFiles() =>
        BattleSchemeWriter.Build(BattleSchemeSource.Read(Path.Combine(BridgeFixture.RepoRoot(), "content", "battlescheme")));

    [Fact]
    public void A_script_exports_the_game_data_set_and_reads_its_records()
    {
        m_fx.Loader.Add(GameSchemeMgr.GameSchemeAssetBundleName, GameSchemeSample.Build());
        // Results go into Lua globals because the callback runs in a later frame and Eval reads
        // them afterwards. In an exported file, [2] holds the records counted from 1 and [1][0]
        // finds a record by its key, while the data of an array field counts from 0. A file id of
        // -1 exports the whole set.
        m_fx.Start(false, ("init", """
            local schemes = CS.Zorv.Script.GameSchemeMgr.Instance
            assert(ExportGameSchemeToLua == nil, "the global exists only once the data set is open")
            schemes:Init(function()
              Called = (Called or 0) + 1
              local t = {}
              Ok = ExportGameSchemeToLua(0, t)
              local hint = t[0][2][2]
              Text, Id, Len = hint.szText, hint.iID, t[0].iRecordLen
              local w = t[0][2][1].arrWeight
              Weights = string.format("%d:%d,%d", w.count, w.data[0], w.data[1])
              EmptyCount = t[0][2][3].arrWeight.count
              KeyOf3 = t[0][1][0][3].iID
              OnlyFile0 = t[1] == nil
              local all = {}
              AllOk = ExportGameSchemeToLua(-1, all)
              Setting = string.format("%s=%d", all[1][2][4].szKey, all[1][2][4].iValue)
              NotTable = ExportGameSchemeToLua(0, 5)
              NoArgs = ExportGameSchemeToLua()
              BadId = ExportGameSchemeToLua(9, {})
            end)
            schemes:Init(function() Called = (Called or 0) + 100 end)
            """));
        m_fx.Frames(3);

        // The first callback adds 1 and the second would add 100, so 1 shows that the repeated
        // Init did not run its callback. Lua numbers come back as doubles.
        Assert.Equal(1.0, m_fx.Eval("Called"));
        Assert.Equal(true, m_fx.Eval("Ok"));
        Assert.Equal(GameSchemeSample.HintRows[1][1], m_fx.Eval("Text"));
        Assert.Equal(2.0, m_fx.Eval("Id"));
        Assert.Equal((double)GameSchemeSample.HintDef.Record.Length, m_fx.Eval("Len"));
        // Two elements, 5 and 1, written by the script as count:first,second.
        Assert.Equal("2:5,1", m_fx.Eval("Weights"));
        // An empty array field is still a table, with a count of 0, so scripts can read count
        // without a nil check.
        Assert.Equal(0.0, m_fx.Eval("EmptyCount"));
        Assert.Equal(3.0, m_fx.Eval("KeyOf3"));
        Assert.Equal(true, m_fx.Eval("OnlyFile0"));
        Assert.Equal(true, m_fx.Eval("AllOk"));
        Assert.Equal("sample_battle_frames=30", m_fx.Eval("Setting"));
        // Bad arguments give false and do not raise a Lua error, which would have ended the
        // callback before the assignments that follow.
        Assert.Equal(false, m_fx.Eval("NotTable"));
        Assert.Equal(false, m_fx.Eval("NoArgs"));
        Assert.Equal(false, m_fx.Eval("BadId"));
        // The bundle was asked for once; only the failed export with a file id the set lacks is logged.
        Assert.Equal(1, m_fx.Loader.Log.Count(l => l == "all gamescp"));
        Assert.Contains("unload gamescp False", m_fx.Loader.Log);
        string error = Assert.Single(m_fx.Errors());
        Assert.StartsWith("导出GameScheme失败 ", error);
        Assert.True(error.Length > "导出GameScheme失败 ".Length, "the database's reason follows");
    }

    [Fact]
    public void A_data_set_that_does_not_open_is_logged_and_stays_failed()
    {
        // Where and ToDictionary give the test a dictionary of its own to spoil: one table is left
        // out and the data set file gets bytes that cannot be parsed.
        var files = GameSchemeSample.Build().Where(f => f.Key != "cfg_Setting.bytes").ToDictionary();
        files[GameSchemeSample.DataSetName] = "not a data set"u8.ToArray();
        m_fx.Loader.Add(GameSchemeMgr.GameSchemeAssetBundleName, files);
        m_fx.Start(false, ("init", "CS.Zorv.Script.GameSchemeMgr.Instance:Init(function() Called = true end)"));
        m_fx.Frames(3);

        // After a failed open the callback is not run and the export function is not registered,
        // so a script sees nil for both.
        Assert.Null(m_fx.Eval("Called"));
        Assert.Null(m_fx.Eval("ExportGameSchemeToLua"));
        string error = Assert.Single(m_fx.Errors());
        Assert.StartsWith("打开GameScheme dataset失败，", error);
        Assert.True(error.Length > "打开GameScheme dataset失败，".Length, "the database's reason follows");

        // A good bundle now changes nothing: the manager never retries.
        m_fx.Loader.Add(GameSchemeMgr.GameSchemeAssetBundleName, GameSchemeSample.Build());
        m_fx.Run("CS.Zorv.Script.GameSchemeMgr.Instance:Init(function() Called = true end)");
        m_fx.Frames(3);
        Assert.Null(m_fx.Eval("Called"));
        // Still one request in the log: the second Init did not even ask the loader for the good
        // bundle.
        Assert.Equal(1, m_fx.Loader.Log.Count(l => l == "all gamescp"));
    }

    [Fact]
    public void The_battle_scheme_is_there_only_after_its_data_set_was_built()
    {
        var good = BattleSchemeFiles();
        m_fx.Loader.Add(GameSchemeMgr.BattleSchemeAssetBundleName, good);
        // Holding the bundle back keeps the load pending, so the state between the request and the
        // delivery can be observed.
        m_fx.Loader.Held.Add(GameSchemeMgr.BattleSchemeAssetBundleName);
        m_fx.Start(false, ("init", "CS.Zorv.Script.GameSchemeMgr.Instance:InitBattleScheme(function() Built = (Built or 0) + 1 end)"));
        GameSchemeMgr schemes = m_fx.Schemes;
        Assert.Null(schemes.GetBattleScheme());

        m_fx.Loader.Held.Clear();
        m_fx.Frames(2);
        Assert.Equal(1.0, m_fx.Eval("Built"));
        var scheme = Assert.IsAssignableFrom<CBattleScheme>(schemes.GetBattleScheme());
        // A lookup that finds a row shows that the tables were really read, not just that an
        // object was created.
        Assert.NotNull(scheme.CastlePos_0(1, 1));
        Assert.Empty(m_fx.Errors());
    }

    /// <summary>
    /// The two cases fail at different stages, and the message prefix tells which: without the data
    /// set file nothing opens, while a skill table of three zero bytes gets past opening and stops
    /// the creation of the scheme.
    /// </summary>
    [Theory]
    [InlineData("missing data set", "打开BattleScheme dataset失败，")]
    [InlineData("missing table", "创建 CBattleScheme失败，")]
    public void A_battle_data_set_that_fails_is_logged_and_leaves_no_scheme(string strCase, string strMessage)
    {
        var files = BattleSchemeFiles().ToDictionary();
        if (strCase == "missing data set")
            files.Remove(GameSchemeMgr.BattleSchemeDataSetName);
        else
            files["cfg_Skill.bytes"] = new byte[3];
        m_fx.Loader.Add(GameSchemeMgr.BattleSchemeAssetBundleName, files);
        m_fx.Start(false, ("init", "CS.Zorv.Script.GameSchemeMgr.Instance:InitBattleScheme(function() Built = true end)"));
        m_fx.Frames(3);

        // In both cases the callback stays uncalled and the getter returns null, so a script
        // waiting for the callback does not go on with a half-built scheme.
        Assert.Null(m_fx.Eval("Built"));
        Assert.Null(m_fx.Schemes.GetBattleScheme());
        Assert.StartsWith(strMessage, Assert.Single(m_fx.Errors()));
    }

    [Fact]
    public void The_bundle_file_system_matches_names_exactly()
    {
        var fs = new GameSchemeMgr.AssetBundleFileSystem();
        m_fx.Loader.AddText("b", ("GameScheme.dsr", "x"), ("a/cfg.bytes", "yy"));
        bool bCalled = false;
        fs.Init("b", () => bCalled = true);
        // Hands over the pending load by hand, since no host is running frames here.
        m_fx.Loader.Deliver();
        Assert.True(bCalled);
        Assert.True(fs.IsFileExist("GameScheme.dsr"));
        Assert.False(fs.IsFileExist("gamescheme.dsr"));
        Assert.Equal(2, fs.ReadAllBytes("a/cfg.bytes")!.Length);
        // Separators are not normalised either: the name with a backslash is a different name, and
        // a missing file reads as null.
        Assert.Null(fs.ReadAllBytes("a\\cfg.bytes"));
        // The miss just above leaves no error text; null is the signal that a file is absent.
        Assert.Equal("", fs.GetLastError());
        // A write reports success but stores nothing: after writing an empty array the file still
        // reads as its one original byte.
        Assert.True(fs.WriteAllBytes("GameScheme.dsr", []));
        Assert.Single(fs.ReadAllBytes("GameScheme.dsr")!);
    }
}
