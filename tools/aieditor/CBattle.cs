/*
 * Ties one edited battle together: it keeps the creation parameters, owns the frame and player
 * managers, and passes requests to the scripts through the Lua sink. Create or ParseFromJson
 * supplies the parameters and has to come before Init for the field number to reach the player
 * manager. Init registers the battle as that manager's sink, so an added player comes back here
 * and becomes a join command in a frame. The mBattleCreated flag gates work on the real field,
 * such as Update.
 */
using Zorv.Platform;

namespace Zorv.Script.AIEditor;

/// <summary>
/// An edited battle: its creation parameters, frames and players. While selected it has a real
/// battle field in the battle host, which the scripts create on request.
/// </summary>
public class CBattle : IBattle, IBattlePlayerManagerSink
{
    public const uint BATTLEROOMID = 1;

    private FrameManager? mFrameManager;
    private int mBattleID = 1;
    internal bool mBattleCreated;
    public uint WORLDID = 2;
    private uint mCurBattleMasterID;
    private uint mCurCampID;
    private uint mCurFieldNo;
    private TCreateBattleContext mBattleContext = new();
    private IBattlePlayerManager? mBattlePlayerManager;
    private LuaAiEditorSink? mLuaAiEditorSink;

    /// <summary>True while a real battle field is requested and not destroyed.</summary>
    public bool IsBattleCreated => mBattleCreated;

    /// <summary>Whether the battle host component exists; tests stand in for it.</summary>
    internal static Func<bool> HostExists = () => BattleManager.GetInstance() != null;

    public TCreateBattleContext GetBattleContext() => mBattleContext;

    public uint GetCurBattleMasterID() => mCurBattleMasterID;

    public uint GetCurCampID() => mCurCampID;

    public void Init(LuaAiEditorSink? sink, int nBattleID)
    {
        mLuaAiEditorSink = sink;
        mBattleID = nBattleID;
        var players = new BattlePlayerManager();
        players.Create(sink, BATTLEROOMID, WORLDID, mCurFieldNo);
        // Without this link players would be stored, but no join command would be written to a
        // frame.
        players.SetTestBattleSink(this);
        mBattlePlayerManager = players;
        mFrameManager = new FrameManager();
        mFrameManager.Create(nBattleID, sink, this);
    }

    public virtual void CreateBattleField()
    {
        // Repeated calls send a single request while the flag is up, and none at all without a
        // host.
        if (!HostExists() || mBattleCreated)
            return;
        mLuaAiEditorSink?.OnCreateBattleField(unchecked((uint)mBattleID), mBattleContext);
        mBattleCreated = true;
    }

    public virtual void DestroyBattleField()
    {
        if (!mBattleCreated)
            return;
        // Sent before the managers are cleared, so the scripts get the frame count as it stood
        // during the battle.
        mLuaAiEditorSink?.OnDestroyBattleField(unchecked((uint)mBattleID), mFrameManager?.mFrameCount ?? 0);
        mBattleCreated = false;
        mFrameManager?.Clear();
        // Drops the operated player and camp but keeps the players, so the field can be created
        // again with them.
        mBattlePlayerManager?.Clear();
        mCurBattleMasterID = 0;
    }

    /// <summary>
    /// Lowers the flag alone, with no sink call and no clearing; a DestroyBattleField that follows
    /// returns at once.
    /// </summary>
    public virtual void OnDestroyBattleField() => mBattleCreated = false;

    public virtual void Create(TCreateBattleContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // A copy is kept, so reassigning fields of the caller's object later does not change this
        // battle.
        mBattleContext = context.Copy();
        mCurFieldNo = context.nFieldNo;
    }

    public virtual void Release()
    {
        // Comes first because it still needs the frame manager for the count and both managers for
        // clearing.
        DestroyBattleField();
        mFrameManager?.Release();
        mFrameManager = null;
        mBattlePlayerManager?.Release();
        mBattlePlayerManager = null;
    }

    public virtual int GetBattleID() => mBattleID;

    public virtual uint GetFieldNo() => mCurFieldNo;

    public virtual IFrameManager? GetFrameManager() => mFrameManager;

    public virtual IBattlePlayerManager? GetBattlePalyerManager() => mBattlePlayerManager;

    /// <summary>
    /// Covers the creation parameters alone; the players are written by their own manager.
    /// </summary>
    public virtual string SerializeToJson() => mBattleContext.ToJson();

    public virtual void ParseFromJson(string json)
    {
        mBattleContext = TCreateBattleContext.FromJson(json);
        // Keeps the separate field number in step with the parameters just read.
        mCurFieldNo = mBattleContext.nFieldNo;
    }

    public virtual void OnAddPlayer(PlayerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        IPlayer? player = mBattlePlayerManager?.GetPlayer(context.PlayerID);
        // The player must already be stored: its name, hero flag and frame number are read from it
        // and not from the context.
        if (player == null || mFrameManager == null)
        {
            EngineLog.Log("OnAddPlayer>> player is null,  dwDbid =" + context.PlayerID);
            return;
        }
        int n = unchecked((int)player.GetFrameIndex());
        if (mFrameManager.GetFrame(n) == null)
            mFrameManager.AddFrame(n);
        var cmd = new CmdAddPlayerContext
        {
            dwDbid = context.PlayerID,
            nFieldNo = context.FieldNo,
            nCampID = context.CampID,
            nFrameID = context.FrameNo,
            nTroopID = context.TroopID,
            bDefenderMaster = context.IsDefendMaster,
        };
        mFrameManager.AddFrameCommand(n, cmd);
        mLuaAiEditorSink?.OnAddPlayer(context.PlayerID, context.CampID, context.TroopID, context.FieldNo, context.IsDefendMaster,
            player.GetName(), player.IsHero());
        // Frames are pushed on just while a field is up; without one the command simply waits in
        // its frame.
        if (mBattleCreated)
            mFrameManager.ForwardPushFrame();
    }

    public virtual void OnDeletePlayer(PlayerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // The join sits in the frame numbered by the context. Without such a frame the method ends
        // here and the scripts are not told.
        if (mFrameManager?.GetFrame(unchecked((int)context.FrameNo)) is not Frame frame)
            return;
        int index = frame.GetAddPlayerCmdIndex(context.PlayerID);
        // A negative index means the frame holds no join for this player; the scripts are still
        // told of the removal.
        if (index >= 0)
            frame.RemoveCommand(index);
        mLuaAiEditorSink?.OnRemovePlayer(context.PlayerID);
    }

    public void SwitchPlayer(uint dwPlayerID)
    {
        if (mBattlePlayerManager == null)
            return;
        mBattlePlayerManager.SetCurOperatePlayer(dwPlayerID);
        // Read back from the manager and not taken from the argument: an unknown id leaves the
        // former selection, and the frames then get that former pair again. With nothing selected
        // the ids are 0 and the frames are left alone.
        mCurBattleMasterID = mBattlePlayerManager.GetOperatePlayerID();
        mCurCampID = mBattlePlayerManager.GetOperateCampID();
        if (mCurBattleMasterID != 0 && mCurCampID != 0)
            mFrameManager?.UpdateBattleParams(mCurBattleMasterID, mCurCampID);
    }

    public void Update()
    {
        if (mFrameManager != null && mBattleCreated)
            mFrameManager.Update();
    }
}
