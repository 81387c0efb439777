/*
 * Plays a user's session in the castle layout editor: load tables, drag a garrison monster, save,
 * then read the written CSV back. The constructor copies the design tables to a folder of the
 * test's own and loads the real scene with scripted input and a manual clock. The test alternates
 * input changes with single frames, because the scene sees input only while a frame runs.
 */
using System.Numerics;
using CityTools;
using Zorv.Engine;
using Zorv.Game;

namespace Game.Tests;

/// <summary>The castle layout editor's scene as the program loads it, driven by a scripted mouse and keys.</summary>
[Collection(SampleBattleTests.Battles)]
public sealed class CastleEditorSceneTests : IDisposable
{
    /// <summary>
    /// The test saves over its tables, so it works on a copy; the GUID keeps one run's folder apart
    /// from another's.
    /// </summary>
    private readonly string m_tables = Path.Combine(Path.GetTempPath(), "castle-editor-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock m_clock = new();
    private readonly ScriptedInput m_input = new();
    private readonly Engine m_engine;

    public CastleEditorSceneTests()
    {
        Directory.CreateDirectory(m_tables);
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "design"), "*.csv"))
            File.Copy(file, Path.Combine(m_tables, Path.GetFileName(file)));
        Assert.True(BuildList.TryRead(Path.Combine(AppContext.BaseDirectory, "scenes"), out var scenes, out string problem), problem);
        Program.RegisterComponents();
        m_engine = new Engine(new EngineSettings { BuildScenes = scenes, Clock = m_clock });
        m_engine.MakeCurrent();
        Input.Source = m_input;
        Assert.True(m_engine.Scenes.LoadScene(Program.CastleEditorScene));
    }

    public void Dispose()
    {
        m_engine.Shutdown();
        // The sync objects are process-wide and outlive the engine, so what this scene loaded into
        // them is cleaned out for later tests.
        MonsterGroupSync.Instance.Clean();
        CastleTroopSync.Instance.Clean();
        CastleSync.Instance.Clean();
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(m_tables, true); }
        catch (IOException) { }
    }

    private void Frame()
    {
        m_clock.Advance(1 / 60.0);
        m_engine.RunFrame();
    }

    private void MoveTo(float x, float z)
    {
        // Takes a point on the ground plane (y = 0) and turns it into the screen position the
        // mouse needs; it requires a loaded scene with a main camera.
        Vector2 s = Camera.Main!.WorldToScreenPoint(new Vector3(x, 0, z));
        m_input.MoveTo(s.X, s.Y);
    }

    [Fact]
    public void A_garrison_monster_dragged_with_the_mouse_is_found_moved_in_the_saved_table()
    {
        Frame();
        var loader = SceneObject.Find("CityTroops")!.GetComponent<CityTroops>()!;
        // The editor loaded the program's tables at start; L loads them again, from a copy.
        loader.csvRoot = m_tables;
        m_input.PressKey(KeyCode.L);
        Frame();
        m_input.ReleaseKey(KeyCode.L);
        Frame();
        Assert.Equal(2, loader.castleList.Count);
        var view = loader.GetComponent<CastleEditorView>()!;
        string before = File.ReadAllText(Path.Combine(m_tables, "CastleMonster.csv"));

        // The archer of group 101 stands at 250, 120 from castle 1201 at (10, 6): press on it, drag by (1, -0.5).
        MoveTo(12.5f, 7.2f);
        // Press, each move and release get a frame of their own, so the editor meets them as
        // separate steps of one drag.
        m_input.Press();
        Frame();
        Assert.Equal("3001", view.Selected!.strMonsterID);
        MoveTo(13.0f, 7.0f);
        Frame();
        MoveTo(13.5f, 6.7f);
        Frame();
        m_input.Release();
        Frame();
        m_input.PressKey(KeyCode.S);
        Frame();
        m_input.ReleaseKey(KeyCode.S);

        string saved = File.ReadAllText(Path.Combine(m_tables, "CastleMonster.csv"), DesignGbk());
        // Table offsets are hundredths of a scene unit: the drag of (1, -0.5) turns 250, 120 into
        // 350, 70.
        Assert.Contains("\n101,3001,350,70,1,0,", saved);
        Assert.DoesNotContain("\n101,3001,250,120,", saved);
        Assert.NotEqual(before, saved);
        // The twin castle 1202 of the same type shows the group's archer moved too.
        var twin = loader.castleList.Single(c => c.strCastleID == "1202");
        var archer = twin.Transform.Find("CastleTroops_Init/Troop_11/MonsterGroup_101")!.SceneObject.GetComponent<RCastleMonster>()!.monsterList[0];
        Assert.Equal((350, 70), (archer.PosX, archer.PosY));
    }

    private static System.Text.Encoding DesignGbk()
    {
        // .NET offers the gbk encoding only after its code page provider is registered, so this
        // call must come before GetEncoding.
        basetools.CStringEncodings.EnsureRegistered();
        return System.Text.Encoding.GetEncoding("gbk");
    }
}
