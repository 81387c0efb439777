/*
 * Connects the engine's frame callbacks, the scripts and the scene's clicks to the editor's parts.
 * StartEditor builds the battle list and three states around one shared sink; SwitchState then
 * points mCurStateBase at one of those states, or at none, and Tick and DoCommand work through
 * that pointer. LoadAIEditor relies on StartEditor having run, because it hands the battle list to
 * the process-wide file store and selects the battle state. The edit actions live in the
 * ActionManager singleton, so unloading and destruction empty it explicitly.
 */
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Script.AIEditor;

/// <summary>
/// The root of the AI battle editor: makes its parts at start, loads the saved battles when the
/// scripts load the editor, routes the scripts' editor commands to its own handling and to the
/// current state, forwards scene clicks, and holds the script callbacks every part reports to.
/// </summary>
public class AiEditManager : Behaviour
{
    public delegate void AIEditInitFinished(bool bFinished);
    public delegate void MainThreadUpdate();

    private IStateBase? mCurStateBase;
    private EditBattleManager? mEditBattleManager;
    private TestBattle? mTestBattle;
    private TestPath? mTestPath;
    private TestBrushBlock? mTestBrushBlock;

    public AIEditInitFinished? InitFinished;
    public MainThreadUpdate? FrameUpdate;

    private LuaAiEditorSink? mLuaAiEditorSink;

    /// <summary>The pointer input the editor reads each frame: the engine's mouse unless replaced; none means no clicks.</summary>
    public static IEditorPointer? Pointer { get; set; } = new EngineEditorPointer();

    internal IStateBase? CurrentState => mCurStateBase;

    internal EditBattleManager? BattleList => mEditBattleManager;

    internal LuaAiEditorSink? Sink => mLuaAiEditorSink;

    private LuaAiEditorSink EnsureSink() => mLuaAiEditorSink ??= new LuaAiEditorSink();

    protected override void Start() => StartEditor();

    /// <summary>What the component does at scene start.</summary>
    internal void StartEditor()
    {
        // The scripts may set their handlers before or after this runs: EnsureSink makes the sink
        // on first use and returns that same object from then on, so the parts created below share
        // the one the setters fill.
        LuaAiEditorSink sink = EnsureSink();
        mEditBattleManager = new EditBattleManager();
        mEditBattleManager.Create(sink);
        mTestBattle = new TestBattle();
        mTestBattle.Create(sink);
        mTestBattle.SetEditBattleManager(mEditBattleManager);
        mTestPath = new TestPath();
        mTestPath.Create(sink);
        mTestBrushBlock = new TestBrushBlock();
        mTestBrushBlock.Create(sink);
        ActionManager.Instance().Create();
        CmdHandlerManager.Instance.Create();
    }

    protected override void Update() => Tick();

    internal void Tick()
    {
        // The script callback runs ahead of the state's own update, and a script error in it is
        // logged, so the state and the clicks still get their turn in that frame.
        InvokeScript(nameof(FrameUpdate), () => FrameUpdate?.Invoke());
        mCurStateBase?.Update();
        IEditorPointer? pointer = Pointer;
        if (pointer == null)
            return;
        // Press and release are tested separately, each against the UI at that moment. A press on
        // the scene that is released over the UI therefore gives OnMouseClickDown without a
        // matching OnMouseClickUp.
        if (pointer.PrimaryButtonDown && !pointer.IsPointerOverUI)
            mCurStateBase?.OnMouseClickDown();
        if (pointer.PrimaryButtonUp && !pointer.IsPointerOverUI)
        {
            mCurStateBase?.OnMouseClickUp();
            // Sent after the state has handled the release, and also when no state is current.
            mLuaAiEditorSink?.OnMouseClickBattle();
        }
    }

    public void LoadAIEditor()
    {
        BattleDataFileManager store = BattleDataFileManager.Instance();
        // The store needs the battle list before it reads: BuildBattle refuses every document
        // while its sink is null.
        store.SetEditBattleManagerSink(mEditBattleManager);
        store.ReadFile();
        // Unloading cleared the edit actions; a reload brings them back, or the path and block
        // states would find nothing to act on.
        if (mEditBattleManager != null && ActionManager.Instance().GetAction(EnEditActionType.en_editActionType_DrawGrid) == null)
            ActionManager.Instance().Create();
        // The state is chosen before InitFinished is raised, so a script that sends commands from
        // that callback finds the battle state in place.
        SwitchState(En_TestBattle_Type.en_testBattle_type_battle);
        AIEditInitFinished? finished = InitFinished;
        if (finished != null)
            InvokeScript(nameof(InitFinished), () => finished(true));
    }

    public void UnLoadAIEditor()
    {
        // Empties the battle list and the action registry but leaves mCurStateBase as it is, so
        // Tick goes on updating that state.
        mEditBattleManager?.Clear();
        ActionManager.Instance().Clear();
    }

    protected override void OnDestroy() => ActionManager.Instance().Clear();

    public void SetLuaSink(LuaAiEditorSink.CreateBattleFieldHandler? onCreateBattleField,
        LuaAiEditorSink.DestroyBattleFieldHandler? onDestroyBattleField, LuaAiEditorSink.AddCommandHandler? addCommandLuaSink,
        LuaAiEditorSink.AddPlayerHandler? onAddPlayer, LuaAiEditorSink.RemovePlayerHandler? onRemovePlayer)
    {
        // Replaces these five handlers together, so a null argument removes the one set before.
        // The card and click handlers have their own setters and are left alone.
        LuaAiEditorSink sink = EnsureSink();
        sink.addCommand = addCommandLuaSink;
        sink.onCreateBattleField = onCreateBattleField;
        sink.onDestroyBattleField = onDestroyBattleField;
        sink.onAddPlayer = onAddPlayer;
        sink.onRemovePlayer = onRemovePlayer;
    }

    public void SetCardChangeLuaSink(LuaAiEditorSink.CardSelectChangeHandler? onCardSelectChange) =>
        EnsureSink().onCardSelectChange = onCardSelectChange;

    public void SetMouseClickOnBattleSink(LuaAiEditorSink.MouseClickBattleHandler? onClickBattle) =>
        EnsureSink().onMouseClickBattle = onClickBattle;

    /// <summary>
    /// Null in the path state even if a battle is selected, and otherwise null when there is no
    /// list, no selected battle or no FrameManager behind the interface.
    /// </summary>
    public FrameManager? GetFrameManager() =>
        mCurStateBase?.GetStateType() == En_TestBattle_Type.en_testBattle_type_Path
            ? null
            : mEditBattleManager?.GetCurBattle()?.GetFrameManager() as FrameManager;

    public IBattlePlayerManager? GetBattlePlayerManager() =>
        mCurStateBase?.GetStateType() == En_TestBattle_Type.en_testBattle_type_Path
            ? null
            : mEditBattleManager?.GetCurBattle()?.GetBattlePalyerManager();

    public void DoCommand(uint enType, object? context)
    {
        // Anything that is not an editor command, null included, is dropped without a log line.
        if (context is not EditorCmdContextBase command)
            return;
        if (command.GetCmdType() == EditorCommandType.Common && command is TEditCommondContext common)
            OnCommonCommand(common);
        // Common commands come through here too: after OnCommonCommand the state is set from
        // enType and receives the same command. A state chosen inside OnCommonCommand is thus
        // replaced whenever enType names another. An enType with no case keeps the current state,
        // which then gets the command; the none type clears it and ends in the failure log.
        SwitchState((En_TestBattle_Type)enType);
        if (mCurStateBase != null)
            mCurStateBase.OnCommand(command);
        else
            EngineLog.Log("执行命令失败 enType=" + enType);
    }

    private void OnCommonCommand(TEditCommondContext c)
    {
        EditBattleManager? battles = mEditBattleManager;
        switch ((EditorCommandType)c.enMouseClickCommond)
        {
            case EditorCommandType.En_Editor_Command_Type_Grid:
                // GetAction gives null once the registry has been cleared, and the command then
                // does nothing.
                IActionBase? grid = ActionManager.Instance().GetAction(EnEditActionType.en_editActionType_DrawGrid);
                if (c.bEdit)
                    grid?.Excute();
                else
                    grid?.UnExcute();
                break;
            case EditorCommandType.En_Editor_Command_Type_Save:
                BattleDataFileManager.Instance().SaveAllFile();
                break;
            case EditorCommandType.En_Editor_Command_Type_AddBattle:
                if (battles == null)
                    break;
                if (c.bAdd)
                {
                    // Missing parameters cancel the creation quietly, while parameters of another
                    // type throw, so a caller passing the wrong object hears of it.
                    if (c.oExtraParms == null)
                        break;
                    if (c.oExtraParms is not TCreateBattleContext create)
                        throw new ArgumentException("AddBattle: oExtraParms must be a TCreateBattleContext, not " + c.oExtraParms.GetType().FullName);
                    IBattle battle = battles.CreateBattle(create);
                    // Selects the new battle only if it is the sole one in the list; with a second
                    // or later battle the selection stays where it was.
                    if (battles.GetBattleCount() == 1)
                        battles.SwitchBattle(battle.GetBattleID());
                }
                else
                {
                    // For a removal, nFrameIndex carries the battle's series number, not a frame.
                    battles.RemoveBattleBySeriesID(c.nFrameIndex);
                }
                break;
            case EditorCommandType.En_Editor_Command_Type_SwitchBattle:
                SwitchState(En_TestBattle_Type.en_testBattle_type_battle);
                if (battles == null)
                    break;
                // bAdd decides how nBattleID is read: true takes it as a field number, false as a
                // battle id.
                if (c.bAdd)
                    battles.SwitchBattleByFiledNo(c.nBattleID);
                else
                    battles.SwitchBattle(unchecked((int)c.nBattleID));
                break;
            case EditorCommandType.En_Editor_Command_Type_BattleOver:
                // BattleOver calls DestroyBattleField, whereas BattleDestroy below calls
                // OnDestroyBattleField. An id that finds no battle is ignored in both.
                battles?.GetBattleByID(unchecked((int)c.nBattleID))?.DestroyBattleField();
                break;
            case EditorCommandType.En_Editor_Command_Type_BattleDestroy:
                battles?.GetBattleByID(unchecked((int)c.nBattleID))?.OnDestroyBattleField();
                break;
            case EditorCommandType.En_Editor_Command_Type_OperateCard:
                SwitchState(En_TestBattle_Type.en_testBattle_type_battle);
                break;
        }
    }

    /// <summary>
    /// The battle, path and block states are null until StartEditor has made them, so switching to
    /// one earlier leaves no current state.
    /// </summary>
    protected void SwitchState(En_TestBattle_Type enType)
    {
        switch (enType)
        {
            case En_TestBattle_Type.en_testBattle_type_none:
                mCurStateBase = null;
                break;
            case En_TestBattle_Type.en_testBattle_type_battle:
                mCurStateBase = mTestBattle;
                break;
            case En_TestBattle_Type.en_testBattle_type_Path:
                mCurStateBase = mTestPath;
                break;
            case En_TestBattle_Type.en_testBattle_type_Block:
                mCurStateBase = mTestBrushBlock;
                break;
            default:
                EngineLog.Log("未找到对应类型 >> SwitchState nType=" + unchecked((uint)enType));
                break;
        }
    }

    /// <summary>
    /// Catches LuaScriptException alone, logging it under the name in strWhat; any other exception
    /// passes to the caller.
    /// </summary>
    private static void InvokeScript(string strWhat, Action call)
    {
        try
        {
            call();
        }
        catch (LuaScriptException e)
        {
            EngineLog.LogError("AiEditManager." + strWhat + ">> " + e.Message);
        }
    }
}
