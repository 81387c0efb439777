/*
 * Forwards editor events to script functions held in public delegate fields. Each reporting method
 * copies its field to a local, does nothing when that is null, and otherwise runs the call through
 * Guard, which logs a LuaScriptException and lets the caller go on. Other exception types still
 * reach the caller. The calls are synchronous, so a callback has finished or failed before the
 * reporting method returns.
 */
using BattleInterface;
using Zorv.Platform;

namespace Zorv.Script.AIEditor;

/// <summary>
/// The script functions through which every part of the editor reports to the scripts. An unset
/// function is never called; a function that fails is logged and the editor carries on.
/// </summary>
public class LuaAiEditorSink
{
    public delegate void AddCommandHandler(uint nWorld, uint nRoomID, uint nBattleID, int nFrameNo, IFrameCommandContext context);
    public delegate void CreateBattleFieldHandler(uint nBattleID, TCreateBattleContext context);
    public delegate void DestroyBattleFieldHandler(uint nBattleID, int nCurFrameIndex);
    public delegate void AddPlayerHandler(uint dwDbid, uint nCampID, uint nTroopID, uint nFieldNo, bool bDefendMaster, string szName, bool bHero);
    public delegate void RemovePlayerHandler(uint dwDbid);
    public delegate void CardSelectChangeHandler(bool bSelect);
    public delegate void MouseClickBattleHandler();

    /// <summary>
    /// These are plain delegate fields: assigning one replaces the earlier function, while +=
    /// chains them. One Guard surrounds the whole chain, so a handler that throws keeps the later
    /// ones from running.
    /// </summary>
    public AddCommandHandler? addCommand;
    public CreateBattleFieldHandler? onCreateBattleField;
    public DestroyBattleFieldHandler? onDestroyBattleField;
    public AddPlayerHandler? onAddPlayer;
    public RemovePlayerHandler? onRemovePlayer;
    public CardSelectChangeHandler? onCardSelectChange;
    public MouseClickBattleHandler? onMouseClickBattle;

    public void AddBattleCommand(uint nWorld, uint nRoomID, uint nBattleID, int nFrameNo, IFrameCommandContext context)
    {
        // The null test and the call must see the same delegate. The lambda captures this local,
        // so a change to the field in between cannot turn the call into a null one.
        AddCommandHandler? f = addCommand;
        if (f != null)
            Guard(nameof(AddBattleCommand), () => f(nWorld, nRoomID, nBattleID, nFrameNo, context));
    }

    public void OnCreateBattleField(uint nBattleID, TCreateBattleContext context)
    {
        CreateBattleFieldHandler? f = onCreateBattleField;
        if (f != null)
            Guard(nameof(OnCreateBattleField), () => f(nBattleID, context));
    }

    public void OnDestroyBattleField(uint nBattleID, int nCurFrameIndex)
    {
        DestroyBattleFieldHandler? f = onDestroyBattleField;
        if (f != null)
            Guard(nameof(OnDestroyBattleField), () => f(nBattleID, nCurFrameIndex));
    }

    public void OnAddPlayer(uint dwDbid, uint nCampID, uint nTroopID, uint nFieldNo, bool bDefendMaster, string szName, bool bHero)
    {
        AddPlayerHandler? f = onAddPlayer;
        if (f != null)
            Guard(nameof(OnAddPlayer), () => f(dwDbid, nCampID, nTroopID, nFieldNo, bDefendMaster, szName, bHero));
    }

    public void OnRemovePlayer(uint dwDbid)
    {
        RemovePlayerHandler? f = onRemovePlayer;
        if (f != null)
            Guard(nameof(OnRemovePlayer), () => f(dwDbid));
    }

    /// <summary>
    /// TestBattle passes false when it refuses a card play because no player is operated or the
    /// point lies outside the battle area.
    /// </summary>
    public void OnCardSelectChange(bool bSelect)
    {
        CardSelectChangeHandler? f = onCardSelectChange;
        if (f != null)
            Guard(nameof(OnCardSelectChange), () => f(bSelect));
    }

    public void OnMouseClickBattle()
    {
        MouseClickBattleHandler? f = onMouseClickBattle;
        if (f != null)
            Guard(nameof(OnMouseClickBattle), () => f());
    }

    // A script error in one callback must not undo the editor's own bookkeeping around it.
    private static void Guard(string strWhat, Action call)
    {
        try
        {
            call();
        }
        catch (LuaScriptException e)
        {
            // The prefix is the reporting method's name, not the field's: a failing onAddPlayer is
            // logged under LuaAiEditorSink.OnAddPlayer.
            EngineLog.LogError("LuaAiEditorSink." + strWhat + ">> " + e.Message);
        }
    }
}
