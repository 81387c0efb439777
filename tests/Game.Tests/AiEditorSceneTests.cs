using System.Numerics;
using Zorv.Engine;
using Zorv.Game;
using Zorv.Platform;
using Zorv.Script.AIEditor;

namespace Game.Tests;

/// <summary>
/// The AI editor's scene as the program loads it (built bundles, the editor's scripts, the battle
/// host on its thread), driven by scripted keys and mouse clicks through the engine's input.
/// </summary>
[Collection(SampleBattleTests.Battles)]
public sealed class AiEditorSceneTests : IDisposable
{
    private readonly string m_data = Path.Combine(Path.GetTempPath(), "aieditor-scene-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_log = new();
    private readonly IDisposable m_sink;
    private readonly ManualClock m_clock = new();
    private readonly ScriptedInput m_input = new();
    private readonly Engine m_engine;

    public AiEditorSceneTests()
    {
        Directory.CreateDirectory(m_data);
        m_sink = EngineLog.AddSink((_, message) => { lock (m_log) m_log.Add(message); });
        Assert.True(BuildList.TryRead(Path.Combine(AppContext.BaseDirectory, "scenes"), out var scenes, out string problem), problem);
        Program.RegisterComponents();
        // The bundle manager keeps process-wide state from any program run before in this process.
        foreach (Type t in new[] { typeof(Zorv.AssetBundles.AssetBundleManager), typeof(Zorv.AssetBundles.AssetLoader) })
            t.GetMethod("ResetState", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, null);
        BattleDataFileManager.g_BattleFileManager = null;
        AiEditManager.Pointer = new EngineEditorPointer();
        m_engine = new Engine(new EngineSettings { BuildScenes = scenes, Clock = m_clock, PersistentDataPath = m_data });
        m_engine.MakeCurrent();
        Input.Source = m_input;
        Assert.True(m_engine.Scenes.LoadScene(Program.AiEditorScene));
    }

    public void Dispose()
    {
        m_engine.Shutdown();
        m_sink.Dispose();
        BattleDataFileManager.g_BattleFileManager = null;
        try { Directory.Delete(m_data, true); }
        catch (IOException) { }
    }

    private int Logged(string text)
    {
        lock (m_log) return m_log.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    private string? LastLogged(string text)
    {
        lock (m_log) return m_log.LastOrDefault(l => l.Contains(text, StringComparison.Ordinal));
    }

    private void Frame()
    {
        m_clock.Advance(1 / 60.0);
        m_engine.RunFrame();
    }

    /// <summary>Runs frames until the condition holds; the battle thread works in real time, so frames also wait a little.</summary>
    private void RunUntil(Func<bool> done, string what, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            Frame();
            Thread.Sleep(2);
        }
        lock (m_log) Assert.Fail("gave up waiting for " + what + $" (loader ready {Zorv.AssetBundles.AssetLoader.IsReady}, scripts {Zorv.Script.LuaManager.Instance?.IsStarted}, pending {Zorv.Script.LuaManager.Instance?.PendingModuleCount}); the log ends:\n" + string.Join("\n", m_log.Where(l => !l.StartsWith("init:")).TakeLast(60)));
    }

    private void Key(KeyCode key)
    {
        m_input.PressKey(key);
        Frame();
        m_input.ReleaseKey(key);
        Frame();
    }

    private void KeyWith(KeyCode held, Action action)
    {
        m_input.PressKey(held);
        action();
        m_input.ReleaseKey(held);
    }

    /// <summary>A left click on the ground point (x, z) as the main camera shows it.</summary>
    private void ClickGround(float x, float z)
    {
        Vector2 screen = Camera.Main!.WorldToScreenPoint(new Vector3(x, 0, z));
        m_input.MoveTo(screen.X, screen.Y);
        m_input.Press();
        Frame();
        m_input.Release();
        Frame();
    }

    private void WaitReady() => RunUntil(() => Logged("saved battles; Tab picks") > 0, "the editor to load");

    private string PlayToDigest()
    {
        int before = Logged(", digest ");
        Key(KeyCode.P);
        RunUntil(() => Logged(", digest ") > before, "the played battle's digest");
        string line = LastLogged(", digest ")!;
        return line[(line.LastIndexOf(' ') + 1)..];
    }

    private string SaveFile() => Path.Combine(m_data, BattleDataFileManager.RecodeFolder, "AIEditorData1.txt");

    // One scene per process run: the asset loader and the Lua host keep their first scene's state.
    [Fact]
    public void The_editor_records_and_replays_by_clicks_and_its_block_brush_changes_a_tested_path()
    {
        WaitReady();
        Key(KeyCode.N);                                   // a new battle with a player in each camp
        Assert.Equal(1, AiEditorSceneView.Current!.BattleCount);
        A_block_painted_with_the_brush_changes_the_tested_path();
        A_battle_recorded_by_clicks_replays_to_the_same_digest_after_saving_and_reading_back();
    }

    private void A_battle_recorded_by_clicks_replays_to_the_same_digest_after_saving_and_reading_back()
    {
        Key(KeyCode.Space);
        Key(KeyCode.Alpha1);                              // camp 1's player, card 101, frame 5
        for (int i = 0; i < 4; i++) Key(KeyCode.RightArrow);
        ClickGround(20.5f, 20.5f);
        Key(KeyCode.Alpha2);                              // camp 2's player, cards 201 and 202, frame 6
        Key(KeyCode.RightArrow);
        for (int i = 0; i < 3; i++) Key(KeyCode.C);
        ClickGround(20.5f, 20.5f);
        Key(KeyCode.C);
        ClickGround(40.5f, 20.5f);

        FrameManager frames = AiEditorSceneView.Current!.Editor!.GetFrameManager()!;
        Assert.Equal(["card 101 at 2000,2000"], Cards(frames, 5));
        Assert.Equal(["card 201 at 2000,2000", "card 202 at 4000,2000"], Cards(frames, 6));

        string first = PlayToDigest();
        // Three swordsmen made by card 101, and the three card plays.
        Assert.Equal(6, AiEditorSceneView.Current.ReportCount);
        ThreeSwordsmenDrawnAtTheClickedTile();
        A_path_test_after_a_play_finds_its_path();
        string again = PlayToDigest();
        Assert.Equal(first, again);
        // The replay starts the field afresh: the first play's views are gone.
        ThreeSwordsmenDrawnAtTheClickedTile();

        Key(KeyCode.S);
        Assert.True(File.Exists(SaveFile()), "the battle is saved");
        Key(KeyCode.R);                                   // read the folder back and play the battle read
        Assert.Equal(1, AiEditorSceneView.Current.BattleCount);
        FrameManager read = AiEditorSceneView.Current.Editor!.GetFrameManager()!;
        Assert.NotSame(frames, read);
        Assert.Equal(["card 201 at 2000,2000", "card 202 at 4000,2000"], Cards(read, 6));
        Assert.Equal(first, PlayToDigest());
    }

    /// <summary>
    /// The game's battle view draws the play: card 101's three swordsmen of camp 1 have their sprite
    /// views from the art bundle, standing on the clicked tile (20, 20), and nothing else is shown.
    /// </summary>
    private void ThreeSwordsmenDrawnAtTheClickedTile()
    {
        List<string> units = [];
        RunUntil(() => (units = DrawnUnits()).Count == 3 && units.All(u => u.StartsWith("drawn ", StringComparison.Ordinal)), "three drawn unit views");
        foreach (string unit in units)
        {
            string[] f = unit.Split(' ');
            Assert.Equal(("101", "1"), (f[2], f[4]));
            Assert.InRange(float.Parse(f[6], System.Globalization.CultureInfo.InvariantCulture), 19f, 22f);
            Assert.InRange(float.Parse(f[7], System.Globalization.CultureInfo.InvariantCulture), 19f, 22f);
        }
    }

    /// <summary>The battle view's units as "drawn|waiting card C camp N at X Z", read through the scripts' host.</summary>
    private List<string> DrawnUnits()
    {
        var env = Zorv.Script.LuaManager.Instance!.luaEnv!;
        const string code = "local t = {} for _, u in pairs(package.loaded['battle_view'].state.units) do " +
            "t[#t + 1] = string.format('%s card %d camp %d at %.2f %.2f', u.anim ~= nil and 'drawn' or 'waiting', u.card, u.camp, u.x, u.z) end " +
            "table.sort(t) print('units: ' .. table.concat(t, ';'))";
        Assert.True(env.DoString(code, "=test", out string? error), error);
        string line = LastLogged("units: ")!;
        string list = line[(line.IndexOf("units: ", StringComparison.Ordinal) + 7)..];
        return list.Length == 0 ? [] : list.Split(';').ToList();
    }

    /// <summary>The played field ended with its play: the path test gets a field of its own again.</summary>
    private void A_path_test_after_a_play_finds_its_path()
    {
        var grid = SceneObject.Find("GridObject(Clone)")!.GetComponent<SceneGridController>()!;
        Key(KeyCode.T);
        ClickGround(5.5f, 12.5f);
        ClickGround(9.5f, 12.5f);
        Assert.Contains(grid.PathCells, n => n == 7 + 11 * 60);  // tile (7, 12)
        Key(KeyCode.Space);
    }

    private static List<string> Cards(FrameManager frames, int frame) =>
        frames.GetFrameContextList(frame).OfType<CmdUseCardContext>().Select(c => $"card {c.nCardID} at {c.x},{c.z}").ToList();

    private void A_block_painted_with_the_brush_changes_the_tested_path()
    {
        Key(KeyCode.Space);
        RunUntil(() => Zorv.Script.BattleManager.GetInstance()!.GetBattleProcessor()!.GetBattle(BattleDataFileManager.Instance().GetBattleID())?.GetBattleField()?.GetBattleMap() != null,
            "the battle field's map");
        var grid = SceneObject.Find("GridObject(Clone)")!.GetComponent<SceneGridController>()!;

        Key(KeyCode.T);                                   // path test from (5, 5) to (9, 5) on open ground
        ClickGround(5.5f, 5.5f);
        ClickGround(9.5f, 5.5f);
        var straight = grid.PathCells.OrderBy(n => n).ToList();
        Assert.Contains(straight, n => n == 7 + 4 * 60);  // tile (7, 5): x + (y - 1) * width

        Key(KeyCode.B);                                   // wall off x = 7 from y = 2 to 8 with the brush
        for (int y = 2; y <= 8; y++)
            KeyWith(KeyCode.LeftAlt, () => ClickGround(7.5f, y + 0.5f));
        Assert.True(BattleManagerBlock().IsBlocked(7, 5));

        Key(KeyCode.T);
        ClickGround(5.5f, 5.5f);
        ClickGround(9.5f, 5.5f);
        var around = grid.PathCells.OrderBy(n => n).ToList();
        Assert.NotEqual(straight, around);
        Assert.DoesNotContain(around, n => n == 7 + 4 * 60);
        Assert.True(SceneObject.Find("GridObject(Clone)")!.GetComponent<EditorPathMarks>()!.MarkCount == around.Count);

        Key(KeyCode.B);                                   // Control erases: the tile is free again
        KeyWith(KeyCode.LeftControl, () => ClickGround(7.5f, 5.5f));
        Assert.False(BattleManagerBlock().IsBlocked(7, 5));
    }

    private static BattleInterface.IMapBlock BattleManagerBlock() => Zorv.Script.BattleManager.GetInstance()!.GetBattleMapBlockInfo()!;
}
