/*
 * Groups players under camps and remembers which one is being operated; TestBattle's add, delete
 * and switch commands end here, and card plays are made in the operated player's name.
 */
using BattleCommon;

namespace Zorv.Script.AIEditor;

/// <summary>The players of one edited battle, by camp.</summary>
public interface IBattlePlayerManager
{
    void Create(LuaAiEditorSink? luaAiEditorSink, uint roomID, uint worldID, uint fieldID);
    void Release();
    void Clear();
    void AddCamp(uint nCampID);
    void RemoveCamp(uint nCampID);
    IPlayer? AddPlayer(PlayerContext context);
    void RemovePlayer(uint nCampID, uint dwDbid);
    /// <summary>
    /// TestBattle reads the operated player and camp back after this call and uses them only when
    /// both are non-zero.
    /// </summary>
    void SetCurOperatePlayer(uint nDbid);
    void SetTestBattleSink(IBattlePlayerManagerSink? testBattleSink);
    IPlayer? GetPlayer(uint dwDbid);
    IPlayer? GetPlayerByFieldNo(uint nFieldNo);
    uint GetOperatePlayerID();
    uint GetOperateCampID();
    uint GetNewPlayerID();
    int GetCampCount();
    SlotMap<uint, IPlayer>? GetPlayerList(uint nCampID);
    List<uint>? GetPlayerListByCampID(uint nCampID);
    List<uint> GetCampList();
    string SerializeToJson();
    void ParseFromJson(string json);
}
