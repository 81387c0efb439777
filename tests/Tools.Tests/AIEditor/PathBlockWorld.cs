/*
 * Builds a small, running AI editor for tests of path finding and block painting, with the mouse
 * and the battle field replaced by scripted ones. PathBlockWorld fills the occupancy grid, loads
 * the battle map from it, hands both to the editor through the EditorWorld and AiEditManager
 * statics, and then starts the editor. A test sends commands to the editor and calls Click, which
 * drives one editor tick, and afterwards inspects the grid, the map, the scene grid or the draw
 * actions. Because the statics are shared, a world must be disposed before the next one is made.
 */
using System.Numerics;
using BattleCommon;
using BattleInterface;
using BattleLogic;
using Zorv.Battle;
using Zorv.Engine;
using Zorv.Script;
using Zorv.Script.AIEditor;
using BVector2 = BattleInterface.Vector2;

namespace Tools.Tests.AIEditor;

/// <summary>A pointer whose next click lands where the test says, with the brush keys it holds.</summary>
internal sealed class ScriptedPointer : IEditorPointer, IEditorKeys
{
    /// <summary>
    /// Null stands for a ray that hits nothing; RaycastMouse then returns false and its point, set
    /// to zero, has no meaning.
    /// </summary>
    public Vector3? Hit;
    public bool Up;
    public bool LeftAltHeld { get; set; }
    public bool LeftControlHeld { get; set; }
    /// <summary>
    /// Down and up both follow one flag, so a single tick sees a full click.
    /// </summary>
    public bool PrimaryButtonDown => Up;
    public bool PrimaryButtonUp => Up;
    public bool IsPointerOverUI => false;

    public bool RaycastMouse(out Vector3 point)
    {
        point = Hit ?? Vector3.Zero;
        return Hit != null;
    }
}

/// <summary>A battle field that only has a battle map.</summary>
internal sealed class MapOnlyField(IBattleMap? map) : IBattleField
{
    public void Log(int level, string text, int sourceType) { }
    /// <summary>
    /// Members that throw make a test fail at once if the editor starts to rely on more of the
    /// field than its map and the few constants returned here.
    /// </summary>
    public IRandom GetRandom() => throw new NotSupportedException();
    public uint WorldID => 0;
    public uint FieldNo => 0;
    public void OnUpdate() => throw new NotSupportedException();
    public void Close() => throw new NotSupportedException();
    public uint GetFieldID() => 1;
    public void OnFrameStart() => throw new NotSupportedException();
    public void OnFrameEnd() => throw new NotSupportedException();
    public void OnCommand(int nFrameIndex, IFrameCommandContext context) => throw new NotSupportedException();
    public IEntityManager GetEntityManager() => throw new NotSupportedException();
    public ISkillManager GetSkillManager() => throw new NotSupportedException();
    public IBuffManager GetBuffManager() => throw new NotSupportedException();
    public IEffectManager GetEffectManager() => throw new NotSupportedException();
    public void FireReport(ReportContext context) => throw new NotSupportedException();
    public IAIService GetAIService() => throw new NotSupportedException();
    public IBattleScheme? GetGameScheme() => null;
    public IFileManager GetFileManager() => throw new NotSupportedException();
    public IBattleMap? GetBattleMap() => map;
    public IEventDispatcher GetEventDispatcher() => throw new NotSupportedException();
    public uint GetCurTick(uint frameNo) => 0;
    public uint GetFieldMaster() => 0;
    public uint GetCurFrameNo() => 0;
    public uint GetTimePerFrame() => 100;
    public ITimerManager_ GetTimerManager() => throw new NotSupportedException();
    public void OnBattleTimeOut() => throw new NotSupportedException();
    public IReportContextManager GetReportContextManager() => throw new NotSupportedException();
    public IEventContextManager GetEventContextManager() => throw new NotSupportedException();
    public IDamageHandler GetDamageHandler() => throw new NotSupportedException();
    public void SetFinishedFlag(bool bFinished) => throw new NotSupportedException();
    public bool IsFinished() => false;
    public ITrapManager GetTrapManager() => throw new NotSupportedException();
    public uint GetCastleID() => 0;
    public void OnlyOnePlayerOwnerCard(IEventContext context) => throw new NotSupportedException();
    public void GetCastleMonsterCfg(out Dictionary<int, List<CastleMonster>> dictCastleMonster) =>
        throw new NotSupportedException();
}

/// <summary>
/// A started editor over a small world: a 40 × 40 occupancy grid, a battle area at (px, py) of
/// w × h tiles with its battle map, the grid object in the scene, and a scripted pointer.
/// </summary>
internal sealed class PathBlockWorld : IDisposable
{
    public readonly EditorFixture Fx = new();
    public readonly Engine Engine = new(new EngineSettings { Clock = new ManualClock() });
    public readonly AiEditManager Editor;
    public readonly ScriptedPointer Pointer = new();
    public readonly CMapBlock World = new();
    public readonly CBattleMap Map = new(null);
    /// <summary>
    /// Tests may swap this for null in mid-run. The CurrentField delegate reads it on each call, so
    /// the change takes effect at the next lookup.
    /// </summary>
    public IBattleField? Field;
    public readonly SceneGrid Grid;
    public readonly SceneGridController Controller;

    public PathBlockWorld(int px = 10, int py = 20, int w = 6, int h = 4, Action<CMapBlock>? blocks = null)
    {
        // The order matters: Init gives the grid its size, blocks then marks cells in it, and
        // LoadMap below reads a grid that already has its walls.
        Assert.True(World.Init(40, 40));
        blocks?.Invoke(World);
        Fx.Store.mBattleFieldPos = new BVector2(px, py);
        Fx.Store.mBattleFieldSize = new BVector2(w, h);
        // The map is measured in hundredths of a tile: the default area becomes origin (1000,
        // 2000) and size 600 × 400 with 100 × 100 tiles, which is 6 × 4 tiles.
        Assert.True(Map.LoadMap(new BVector2(px * 100, py * 100), w * 100, h * 100, 100, 100, World));
        Field = new MapOnlyField(Map);
        EditorWorld.WorldBlock = () => World;
        EditorWorld.CurrentField = () => Field;
        AiEditManager.Pointer = Pointer;

        var gridObject = new SceneObject(EditorWorld.GridObjectName);
        Grid = gridObject.AddComponent<SceneGrid>();
        Controller = gridObject.AddComponent<SceneGridController>();
        Editor = new SceneObject("ai editor").AddComponent<AiEditManager>();
        Engine.RunFrame();
        Editor.LoadAIEditor();
    }

    /// <summary>
    /// With edit left false the command switches a layer off: Block with edit true loads the drawn
    /// blocks, and without it empties them.
    /// </summary>
    public static TEditCommondContext Common(EditorCommandType sub, bool edit = false) =>
        new() { enMouseClickCommond = (uint)sub, bEdit = edit };

    /// <summary>One press and release of the primary button over the scene at a world point (none: a miss).</summary>
    public void Click(Vector3? at, bool alt = false, bool ctrl = false)
    {
        // The pointer is set up before the tick that reads it, and Up is cleared afterwards so
        // that a later tick does not repeat the click. Only the editor ticks here; a test that
        // needs the scene to advance calls Engine.RunFrame itself.
        Pointer.Hit = at;
        Pointer.LeftAltHeld = alt;
        Pointer.LeftControlHeld = ctrl;
        Pointer.Up = true;
        Editor.Tick();
        Pointer.Up = false;
    }

    /// <summary>
    /// Looked up on each use, since clearing and recreating the registry may replace the action. A
    /// null result passes the cast and fails only when a member is used.
    /// </summary>
    public DrawBlock Blocks => (DrawBlock)ActionManager.Instance().GetAction(EnEditActionType.en_editActionType_DrawBlock)!;
    public DrawLine Line => (DrawLine)ActionManager.Instance().GetAction(EnEditActionType.en_editActionType_DrawLine)!;

    public void Dispose()
    {
        // Actions and static hooks go first, while the engine still runs; the fixture, created
        // first, is released last and deletes the temporary folder.
        ActionManager.Instance().Clear();
        EditorWorld.Reset();
        AiEditManager.Pointer = null;
        Engine.Shutdown();
        Fx.Dispose();
    }
}
