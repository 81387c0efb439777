/*
 * Holds the players of an edited battle in a map of camps, each camp being a map from player id to
 * player. AddPlayer makes players with fresh ids from a running counter, while ParseFromJson
 * restores saved ones under the ids they carry. Both create a missing camp, store the player and
 * then notify the sink, which may look the player up again. RemovePlayer works the other way
 * round: the player leaves the map first, then the sink gets its context. The operated player and
 * its camp are tracked beside the map.
 */
using BattleCommon;
using Zorv.Platform;

namespace Zorv.Script.AIEditor;

/// <summary>The players of one edited battle grouped by camp; player ids are given 1, 2, 3 … across camps.</summary>
public class BattlePlayerManager : IBattlePlayerManager
{
    private uint mBattleRoomID = 1;
    private uint mBattleWorldID = 1;
    private uint mFieldNo;
    /// <summary>
    /// Running counter behind new player ids: AddPlayer raises it before use, so a fresh manager
    /// starts at 1.
    /// </summary>
    internal uint mPlayerCount;
    /// <summary>
    /// Counts AddCamp calls, not camps held: a repeated camp id raises it too, and RemoveCamp does
    /// not lower it.
    /// </summary>
    private uint mCampIDCount;
    /// <summary>
    /// 0 stands for no player chosen; SetCurOperatePlayer sets this together with the camp.
    /// </summary>
    internal uint mCurOpeatePlyerID;
    internal uint mCurOperateCampID;
    private SlotMap<uint, SlotMap<uint, IPlayer>>? mCampPlayerDic;
    private LuaAiEditorSink? mLuaAiEditorSink;
    private IBattlePlayerManagerSink? mPlayerManagerSink;

    /// <summary>
    /// Creates the outer map on first access, so lookups before Create or after Release find an
    /// empty map and not null.
    /// </summary>
    private SlotMap<uint, SlotMap<uint, IPlayer>> Camps => mCampPlayerDic ??= new SlotMap<uint, SlotMap<uint, IPlayer>>();

    public uint RoomID => mBattleRoomID;
    public uint WorldID => mBattleWorldID;
    public uint FieldNo => mFieldNo;
    public uint CampAddCount => mCampIDCount;

    public void Create(LuaAiEditorSink? luaAiEditorSink, uint roomID, uint worldID, uint fieldID)
    {
        mCampPlayerDic = new SlotMap<uint, SlotMap<uint, IPlayer>>();
        mLuaAiEditorSink = luaAiEditorSink;
        mBattleRoomID = roomID;
        mBattleWorldID = worldID;
        mFieldNo = fieldID;
    }

    public void Release()
    {
        // Tests the field and not the Camps property, which would create a map just to empty it.
        if (mCampPlayerDic == null)
            return;
        foreach (KeyValuePair<uint, SlotMap<uint, IPlayer>> camp in mCampPlayerDic)
        {
            foreach (KeyValuePair<uint, IPlayer> player in camp.Value)
                player.Value.Release();
            camp.Value.Clear();
        }
        mCampPlayerDic.Clear();
        mCampPlayerDic = null;
    }

    /// <summary>
    /// Resets the selection alone; players, camps and the id counter stay, so a battle field can be
    /// torn down without losing the edited players.
    /// </summary>
    public void Clear()
    {
        mCurOpeatePlyerID = 0;
        mCurOperateCampID = 0;
    }

    public void AddCamp(uint nCampID)
    {
        mCampIDCount++;
        // TryAdd keeps an existing camp and its players when the id is already known.
        Camps.TryAdd(nCampID, new SlotMap<uint, IPlayer>());
    }

    public void RemoveCamp(uint nCampID)
    {
        if (!Camps.Remove(nCampID, out SlotMap<uint, IPlayer>? camp))
            return;
        foreach (KeyValuePair<uint, IPlayer> player in camp)
            player.Value.Release();
        camp.Clear();
    }

    /// <summary>
    /// Overwrites PlayerID in the caller's context and keeps that same object in the player. If the
    /// raised counter hits a taken id the result is null, with no player stored and no sink call;
    /// the counter stays raised, so the next call tries the following id.
    /// </summary>
    public IPlayer? AddPlayer(PlayerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!Camps.ContainsKey(context.CampID))
            AddCamp(context.CampID);
        SlotMap<uint, IPlayer> camp = Camps[context.CampID];
        mPlayerCount++;
        // A player id read from a file may already be taken in another camp: ids stay unique.
        if (camp.ContainsKey(mPlayerCount) || GetPlayer(mPlayerCount) != null)
            return null;
        context.PlayerID = mPlayerCount;
        var player = new CPlayer();
        player.Create(context);
        camp.Add(mPlayerCount, player);
        // Must follow camp.Add: CBattle.OnAddPlayer fetches the player by id and gives up when it
        // finds none.
        mPlayerManagerSink?.OnAddPlayer(context);
        return player;
    }

    public void RemovePlayer(uint nCampID, uint dwDbid)
    {
        if (!Camps.TryGetValue(nCampID, out SlotMap<uint, IPlayer>? camp))
        {
            EngineLog.Log("删除玩家失败,找不到对应的阵营 >> BattlePlayerManager RemovePlayer nCampID=" + nCampID + "  dwDbid=" + dwDbid);
            return;
        }
        if (!camp.Remove(dwDbid, out IPlayer? player))
        {
            EngineLog.Log("删除玩家失败,找不到对应玩家 >> BattlePlayerManager RemovePlayer nCampID=" + nCampID + "  dwDbid=" + dwDbid);
            return;
        }
        // The context still carries the id and frame number by which the battle finds the join
        // command to drop.
        PlayerContext? context = (player as CPlayer)?.GetPlayerContext();
        if (context != null)
            mPlayerManagerSink?.OnDeletePlayer(context);
    }

    public void SetCurOperatePlayer(uint nDbid)
    {
        IPlayer? player = GetPlayer(nDbid);
        // An unknown id is logged and leaves the former selection in place.
        if (player == null)
        {
            EngineLog.Log("设置当前操作玩家失败 >> SetCurOperatePlayer nDbid = " + nDbid);
            return;
        }
        mCurOpeatePlyerID = nDbid;
        mCurOperateCampID = player.GetCampID();
    }

    public void SetTestBattleSink(IBattlePlayerManagerSink? testBattleSink) => mPlayerManagerSink = testBattleSink;

    public IPlayer? GetPlayer(uint dwDbid)
    {
        foreach (KeyValuePair<uint, SlotMap<uint, IPlayer>> camp in Camps)
        {
            if (camp.Value.TryGetValue(dwDbid, out IPlayer? player))
                return player;
        }
        return null;
    }

    /// <summary>
    /// Scans the players, since they are keyed by id; if several share a field number, the first in
    /// map order is returned.
    /// </summary>
    public IPlayer? GetPlayerByFieldNo(uint nFieldNo)
    {
        foreach (KeyValuePair<uint, SlotMap<uint, IPlayer>> camp in Camps)
        {
            foreach (KeyValuePair<uint, IPlayer> player in camp.Value)
            {
                if (player.Value.GetFieldNo() == nFieldNo)
                    return player.Value;
            }
        }
        return null;
    }

    public uint GetOperatePlayerID() => mCurOpeatePlyerID;

    public uint GetOperateCampID() => mCurOperateCampID;

    /// <summary>
    /// Reads the counter without raising it: after a successful AddPlayer this is the id just
    /// given.
    /// </summary>
    public uint GetNewPlayerID() => mPlayerCount;

    public int GetCampCount() => Camps.Count;

    /// <summary>
    /// Hands out the live map, so changes made by the caller show up here.
    /// </summary>
    public SlotMap<uint, IPlayer>? GetPlayerList(uint nCampID) => Camps.TryGetValue(nCampID, out SlotMap<uint, IPlayer>? camp) ? camp : null;

    /// <summary>
    /// Null means an unknown camp, an empty list a camp without players. The ids are copied, so
    /// callers may remove players while walking the list.
    /// </summary>
    public List<uint>? GetPlayerListByCampID(uint nCampID)
    {
        if (!Camps.TryGetValue(nCampID, out SlotMap<uint, IPlayer>? camp))
            return null;
        var ids = new List<uint>();
        camp.CopyKeysTo(ids);
        return ids;
    }

    public List<uint> GetCampList()
    {
        var ids = new List<uint>();
        Camps.CopyKeysTo(ids);
        return ids;
    }

    /// <summary>The players text: one player text per player, camps and players in map order.</summary>
    public string SerializeToJson()
    {
        var players = new List<string>();
        foreach (KeyValuePair<uint, SlotMap<uint, IPlayer>> camp in Camps)
        {
            foreach (KeyValuePair<uint, IPlayer> player in camp.Value)
                players.Add(player.Value.SerializeToJson());
        }
        return EditorJson.StringArray(players);
    }

    /// <summary>Adds the players of a players text; each is reported to the battle, which rebuilds its join command.</summary>
    public void ParseFromJson(string json)
    {
        List<string> texts = EditorJson.ReadStringArray(json, "players");
        foreach (string text in texts)
        {
            var player = new CPlayer();
            player.ParseFromJson(text);
            PlayerContext? context = player.GetPlayerContext();
            // A text that failed to parse leaves the context null, and 0 is not accepted as a camp
            // or player id. Such entries are skipped and the rest still load.
            if (context == null || context.CampID == 0 || context.PlayerID == 0)
                continue;
            if (!Camps.ContainsKey(context.CampID))
                AddCamp(context.CampID);
            SlotMap<uint, IPlayer> camp = Camps[context.CampID];
            if (camp.ContainsKey(context.PlayerID))
                continue;
            // Never lowered: a later player with a smaller id must not make the next new id a taken one.
            mPlayerCount = Math.Max(mPlayerCount, unchecked(context.PlayerID + 1));
            // By now a saved id 7 has moved a counter of 2 to 8, so the next AddPlayer gives 9.
            camp.Add(context.PlayerID, player);
            mPlayerManagerSink?.OnAddPlayer(context);
        }
    }
}
