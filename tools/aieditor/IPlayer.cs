/*
 * Describes one player by id, camp, troop and field; TestBattle copies the camp, field number and
 * dbid from here into the card commands it adds to a frame.
 */
namespace Zorv.Script.AIEditor;

/// <summary>One edited player.</summary>
public interface IPlayer
{
    void Create(PlayerContext context);
    void Release();
    void SetTroopID(uint nTroopID);
    uint GetTroopID();
    void SetFieldNo(uint nFieldNo);
    uint GetFieldNo();
    void SetIsDefendMaster(bool bDefendMaster);
    bool IsDefendMaster();
    void SetIsHero(bool bHero);
    bool IsHero();
    void SetName(string szName);
    string GetName();
    uint GetFrameIndex();
    uint GetDbid();
    uint GetCampID();
    string SerializeToJson();
    void ParseFromJson(string json);
}
