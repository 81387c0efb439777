/*
 * Holds four flags and one callback per flag; SetLuaSink stores the callbacks and then reports
 * each flag's present value through its own. Writing a flag afterwards calls nothing by itself.
 */
namespace AIEditor;

/// <summary>The editor flags the scene sets, reported to the scripts once they hand their functions over.</summary>
public class AIEditor : Zorv.Engine.Behaviour
{
    public delegate void FlagHandler(bool bValue);

    public bool mIsEnterEditor;
    public bool mIsStartRecord;
    public bool mIsGameBlock;
    public bool mIsEnbaleBattleView = true;

    public FlagHandler? OnStartEnterEditorEvent;
    public FlagHandler? OnStartRecordBattleEvent;
    public FlagHandler? OnStartBlockEvent;
    public FlagHandler? OnEnbaleBattleView;

    public void SetLuaSink(FlagHandler? onStartEnterEditor, FlagHandler? onStartRecordBattle, FlagHandler? onStartBlock,
        FlagHandler? onEnbaleBattleView)
    {
        // All four are stored before the first is invoked, so a handler already sees the full new
        // set. Null drops the earlier handler and skips that report.
        OnStartEnterEditorEvent = onStartEnterEditor;
        OnStartRecordBattleEvent = onStartRecordBattle;
        OnStartBlockEvent = onStartBlock;
        OnEnbaleBattleView = onEnbaleBattleView;
        OnStartEnterEditorEvent?.Invoke(mIsEnterEditor);
        OnStartRecordBattleEvent?.Invoke(mIsStartRecord);
        OnStartBlockEvent?.Invoke(mIsGameBlock);
        OnEnbaleBattleView?.Invoke(mIsEnbaleBattleView);
    }
}
