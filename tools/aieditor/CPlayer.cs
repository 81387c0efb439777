/*
 * Holds one edited player as working fields beside the PlayerContext it was built from. Create
 * fills the fields from the context, and ParseFromJson reads a context from text and then goes
 * through Create too. The setters change the working fields and not the context, so
 * SerializeToJson does not show their changes.
 */
using Zorv.Platform;

namespace Zorv.Script.AIEditor;

/// <summary>An edited player; only the context it was created from is saved.</summary>
public class CPlayer : IPlayer
{
    private stPlayer mPlayerData;
    private uint mPlayerDbid;
    private uint mCampID;
    private string mSzName = "";
    private bool mIsDefendMaster;
    private uint mTroopID;
    private bool mIsHero;
    private List<uint> mCardList = new();
    /// <summary>
    /// The caller's own object, not a copy, so later changes to it are saved. Null until Create has
    /// run.
    /// </summary>
    private PlayerContext? mContext;

    public void Create(PlayerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        mContext = context;
        mPlayerData = new stPlayer(context.PlayerID, context.CampID, BattleConfigs.WORLDID, BattleConfigs.ROOMID, context.FieldNo, context.FrameNo);
        mCardList = new List<uint>();
        mPlayerDbid = context.PlayerID;
        mCampID = context.CampID;
        mTroopID = context.TroopID;
        mIsDefendMaster = context.IsDefendMaster;
        // The hero flag starts equal to the defend-master flag; SetIsHero can part them.
        mIsHero = context.IsDefendMaster;
    }

    public void Release() { }

    public void SetTroopID(uint nTroopID)
    {
        // A troop can be set just while it is 0: a player created with troop 5 keeps 5 when 7 is
        // passed.
        if (mTroopID != 0)
        {
            EngineLog.Log("设置布防组失败，已经存在布防组！");
            return;
        }
        mTroopID = nTroopID;
    }

    public uint GetTroopID() => mTroopID;

    public void SetFieldNo(uint nFieldNo) => mPlayerData.nFieldNo = nFieldNo;

    public uint GetFieldNo() => mPlayerData.nFieldNo;

    public void SetIsDefendMaster(bool bDefendMaster) => mIsDefendMaster = bDefendMaster;

    public bool IsDefendMaster() => mIsDefendMaster;

    public void SetIsHero(bool bHero) => mIsHero = bHero;

    public bool IsHero() => mIsHero;

    public void SetName(string szName) => mSzName = szName ?? "";

    public string GetName() => mSzName;

    public uint GetFrameIndex() => mPlayerData.nFrameID;

    public uint GetDbid() => mPlayerDbid;

    public uint GetCampID() => mCampID;

    public object GetContext() => mPlayerData;

    public PlayerContext? GetPlayerContext() => mContext;

    public string SerializeToJson() => (mContext ?? new PlayerContext()).ToJson();

    public void ParseFromJson(string json)
    {
        PlayerContext context;
        try
        {
            context = PlayerContext.FromJson(json);
        }
        catch (EditorDataException e)
        {
            EngineLog.LogError("CPlayer.ParseFromJson>> parse error. " + e.Message);
            // The player keeps its former state; a new one has a null context, by which
            // BattlePlayerManager skips it and goes on loading.
            return;
        }
        Create(context);
    }
}
