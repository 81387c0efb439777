/*
 * Applies editor commands to the current battle and drives its playback. OnMouseClickUp stores the
 * picked scene point, and a later UseCard command turns it into a frame command, so the click has
 * to come first. UseCardEx commands bring their own position and don't use the stored point.
 * OnCommand routes by command type, passing Common ones to OnCommon, and does nothing unless the
 * current battle is a CBattle with a FrameManager. Update advances the frames only while the
 * battle's mBattleCreated is set.
 */
using System.Numerics;
using Zorv.Platform;

namespace Zorv.Script.AIEditor;

/// <summary>The battle state: edits and plays the frames of the current edited battle.</summary>
public class TestBattle : IStateBase
{
    /// <summary>
    /// Applied after the cast to int, so an X of 3.7 becomes 3 and then 300, not 370.
    /// </summary>
    private const int MapUnitsPerTile = 100;

    /// <summary>
    /// The last picked point. Vector3.Zero stands for "nothing picked", and UseCardAtClick adds no
    /// card for it.
    /// </summary>
    internal Vector3 mCurPlaceMonsterPos;
    internal EditBattleManager? mBattleManager;
    private LuaAiEditorSink? mLuaAiEditorSink;

    public void Create(LuaAiEditorSink? luaAiEditorSink) => mLuaAiEditorSink = luaAiEditorSink;

    public void SetEditBattleManager(EditBattleManager? manager) => mBattleManager = manager;

    /// <summary>
    /// Dropping the manager is enough to idle this state: Update and OnCommand both find no current
    /// battle and return. The sink and the last picked point are kept.
    /// </summary>
    public void Release() => mBattleManager = null;

    public void OnMouseClickDown() { }

    public void OnMouseMove() { }

    public void OnMouseClick() { }

    public void OnStartDrag() { }

    public void OnEndDrag() { }

    public void OnMouseClickUp() => CalcMousePosition();

    public void Update()
    {
        if (mBattleManager?.GetCurBattle() is CBattle battle && battle.GetFrameManager() is FrameManager frames && battle.mBattleCreated)
            frames.Update();
    }

    public En_TestBattle_Type GetStateType() => En_TestBattle_Type.en_testBattle_type_battle;

    private void CalcMousePosition()
    {
        IEditorPointer? pointer = AiEditManager.Pointer;
        if (pointer != null && pointer.RaycastMouse(out Vector3 point))
        {
            EngineLog.Log("TestBattle>> mouse hit " + point);
            mCurPlaceMonsterPos = point;
        }
        else
        {
            // A missing pointer and a ray that hits nothing both end here, so a card can't land on
            // the point of an earlier click.
            mCurPlaceMonsterPos = Vector3.Zero;
        }
    }

    /// <summary>The battle area (x, y, width, height) in tiles; y runs along the world's z axis.</summary>
    private static (float X, float Y, float W, float H) GetBattleArea()
    {
        BattleDataFileManager store = BattleDataFileManager.Instance();
        var pos = store.GetBattleFieldPos();
        var size = store.GetBattleFieldSize();
        return (pos.x, pos.y, size.x, size.y);
    }

    private static bool IsInBattleArea(Vector3 point)
    {
        var area = GetBattleArea();
        // Both edges count as inside: with position 10 and width 50, X from 10 to 60 passes. The
        // height, point.Y, is not tested.
        return area.X <= point.X && point.X <= area.X + area.W && area.Y <= point.Z && point.Z <= area.Y + area.H;
    }

    public void OnCommand(EditorCmdContextBase context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (mBattleManager?.GetCurBattle() is not CBattle battle || battle.GetFrameManager() is not FrameManager frames)
            return;
        switch (context.GetCmdType())
        {
            // The type code and the class must agree. A context whose class doesn't fit its
            // reported type matches no case and is ignored.
            case EditorCommandType.Common when context is TEditCommondContext common:
                OnCommon(battle, frames, common);
                break;
            case EditorCommandType.AddPlayer when context is EditorCmdAddPlayer add:
                // This writes to the caller's own context, which still holds FrameNo 1 after the
                // command returns.
                if (add.IsDefendMaster)
                    add.FrameNo = 1;
                // The unchecked casts keep the bits of a negative number instead of throwing, so
                // -1 arrives as 4294967295.
                battle.GetBattlePalyerManager()?.AddPlayer(new PlayerContext
                {
                    FieldNo = unchecked((uint)add.FieldNo),
                    PlayerID = unchecked((uint)add.PlayerID),
                    CampID = unchecked((uint)add.CampID),
                    TroopID = unchecked((uint)add.TroopID),
                    IsDefendMaster = add.IsDefendMaster,
                    FrameNo = unchecked((uint)add.FrameNo),
                });
                break;
            case EditorCommandType.DeletePlayer when context is EditorCmdDeletePlayer del:
                battle.GetBattlePalyerManager()?.RemovePlayer(unchecked((uint)del.CampID), unchecked((uint)del.PlayerID));
                break;
            case EditorCommandType.UseCardEx when context is EditorCmdUseCardEx use:
                HandleUseCardEx(battle, frames, use);
                break;
        }
    }

    private void OnCommon(CBattle battle, FrameManager frames, TEditCommondContext c)
    {
        switch ((EditorCommandType)c.enMouseClickCommond)
        {
            case EditorCommandType.En_Editor_Command_Type_AddFrame:
                frames.AddFrame(c.nFrameIndex);
                break;
            case EditorCommandType.En_Editor_Command_Type_Delete:
                frames.RemoveFrame(c.nFrameIndex);
                break;
            case EditorCommandType.En_Editor_Command_Type_UseCard:
                UseCardAtClick(battle, frames, c);
                break;
            case EditorCommandType.En_Editor_Command_Type_EditFrame:
                frames.SetEditFrameIndex(c.bEdit, c.nFrameIndex);
                break;
            case EditorCommandType.En_Editor_Command_Type_PlayFrame:
                // For this command bAdd means "play": true creates the battle field before
                // playback is enabled, false only disables playback. The edit index and the
                // counters below are reset in both cases.
                if (c.bAdd)
                    battle.CreateBattleField();
                frames.SetEditFrameIndex(c.bEdit, -1);
                frames.SetPlayEnable(c.bAdd);
                // Clears what an earlier run left behind, so that its finished flag and frame
                // count don't carry over into the next one.
                frames.mIsFinished = false;
                frames.mFrameCount = -1;
                break;
            case EditorCommandType.En_Editor_Command_Type_FramePlay:
                frames.SetZonePlayParams(c.nFrameIndex, unchecked((int)c.nExtraParams));
                break;
            case EditorCommandType.En_Editor_Command_Type_SwitchCampPlayer:
                IBattlePlayerManager? players = battle.GetBattlePalyerManager();
                if (players == null)
                    break;
                // In this command nCardID carries the player's id, not a card's.
                players.SetCurOperatePlayer(c.nCardID);
                // Zero means that no player or camp is operated; the frames then keep the master
                // and camp they had.
                if (players.GetOperateCampID() != 0 && players.GetOperatePlayerID() != 0)
                    frames.UpdateBattleParams(players.GetOperatePlayerID(), players.GetOperateCampID());
                break;
        }
    }

    private void UseCardAtClick(CBattle battle, FrameManager frames, TEditCommondContext c)
    {
        IBattlePlayerManager? players = battle.GetBattlePalyerManager();
        uint master = players?.GetOperatePlayerID() ?? 0;
        Vector3 point = mCurPlaceMonsterPos;
        if (master == 0 || !IsInBattleArea(point))
        {
            mLuaAiEditorSink?.OnCardSelectChange(false);
            EngineLog.Log("使用卡牌失败 >> 原因：1 没有选中操作玩家 2 没有放置对应的区域 mCurPlaceMonsterPos=" + point);
            return;
        }
        // Reached with Zero only when the battle area contains the world origin. Otherwise the
        // test above has already refused the missed pick and reported the card as unselected.
        if (point == Vector3.Zero)
            return;
        // While editing, the card goes into the edited frame, otherwise into the one after it:
        // index 4 gives frame 4 or frame 5, and index -1 outside editing gives frame 0.
        int n = frames.mEditState ? frames.mEditFrameIndex : frames.mEditFrameIndex + 1;
        if (frames.GetFrame(n) is not Frame)
        {
            EngineLog.Log("frame == null >> OnMouseClickUp nCurEditFrameIndex=" + frames.mEditFrameIndex);
            return;
        }
        // players can't be null here, because a null manager makes master 0 and that case has
        // returned above.
        if (c.nCardID == 0 || players!.GetPlayer(master) is not IPlayer player)
            return;
        // The clicked tile, truncated toward zero, in the battle's map units (100 to a tile): the
        // card play and the save file carry battle positions.
        frames.AddFrameCommand(n, new CmdUseCardContext
        {
            x = (int)point.X * MapUnitsPerTile,
            y = (int)point.Y * MapUnitsPerTile,
            z = (int)point.Z * MapUnitsPerTile,
            nCardID = c.nCardID,
            nCampID = player.GetCampID(),
            nFielNo = player.GetFieldNo(),
            nMasterID = player.GetDbid(),
        });
    }

    private static void HandleUseCardEx(CBattle battle, FrameManager frames, EditorCmdUseCardEx c)
    {
        // A missing manager, an unknown id and a player that isn't a CPlayer all take this exit,
        // before the context is changed.
        if (battle.GetBattlePalyerManager()?.GetPlayer(unchecked((uint)c.PlayerID)) is not CPlayer player)
        {
            EngineLog.LogError("HandleUseCardEx>> player is null, playerID=" + c.PlayerID);
            return;
        }
        BattleDataFileManager store = BattleDataFileManager.Instance();
        // Turns a position relative to the battle field into a world position: with the field at
        // 10, a PosX of 5 becomes 15. The sum is written back into the caller's context, so each
        // command needs a fresh one; handling it again would add the offset twice.
        c.PosX += store.GetBattleFieldPos().x;
        c.PosY += store.GetBattleFieldPos().y;
        if (!IsInBattleArea(new Vector3(c.PosX, 0, c.PosY)))
        {
            EngineLog.LogError("HandleUseCardEx>> 放置卡牌坐标错误！");
            return;
        }
        // Checked before adding, so a command for an unknown frame is logged and dropped and no
        // frame is created for it.
        if (frames.GetFrame(c.FrameNo) == null)
        {
            EngineLog.LogError("HandleUseCardEx>> frame not exist, index=" + c.FrameNo);
            return;
        }
        frames.AddFrameCommand(c.FrameNo, new CmdUseCardContext
        {
            x = c.PosX,
            y = 0,
            z = c.PosY,
            nCardID = unchecked((uint)c.CardID),
            nCampID = player.GetCampID(),
            nFielNo = player.GetFieldNo(),
            nMasterID = player.GetDbid(),
        });
    }
}
