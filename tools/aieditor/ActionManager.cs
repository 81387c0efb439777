using Zorv.Platform;

namespace Zorv.Script.AIEditor;

/// <summary>The process-wide registry of the edit actions, with the current one.</summary>
public sealed class ActionManager
{
    private static ActionManager? s_instance;

    private IActionBase? mCurState;
    private bool mCanChangeState;
    private Dictionary<EnEditActionType, IActionBase>? mActionDic = new();

    public static ActionManager Instance() => s_instance ??= new ActionManager();

    public void Create()
    {
        mActionDic ??= new Dictionary<EnEditActionType, IActionBase>();
        Add(new DrawGrid());
        Add(new DrawBlock());
        Add(new DrawLine());
        mCanChangeState = true;
    }

    private void Add(IActionBase action)
    {
        action.Create();
        mActionDic![action.GetActionType()] = action;
    }

    public void Release()
    {
        Clear();
        mActionDic = null;
    }

    public void Clear()
    {
        if (mActionDic == null)
            return;
        // Release in type order so that what the actions undo happens the same way every time.
        foreach (EnEditActionType type in mActionDic.Keys.OrderBy(t => t).ToList())
            mActionDic[type].Release();
        mActionDic.Clear();
        // The current action was released with the others; it is no longer registered.
        mCurState = null;
    }

    public bool IsCanSwitchState() => mCanChangeState;

    public IActionBase? GetCurState() => mCurState;

    public IActionBase? SwitchSate(EnEditActionType type)
    {
        if (type == EnEditActionType.en_editActionType_None)
        {
            mCurState = null;
            return null;
        }
        if (!mCanChangeState)
        {
            EngineLog.Log("不能切换状态");
            return null;
        }
        if (mCurState != null && mCurState.GetActionType() == type)
            return mCurState;
        mCurState = GetAction(type);
        return mCurState;
    }

    public IActionBase? GetAction(EnEditActionType type) =>
        mActionDic != null && mActionDic.TryGetValue(type, out IActionBase? action) ? action : null;
}
