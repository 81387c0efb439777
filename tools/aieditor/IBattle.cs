/*
 * Ties a battle's identity, its frame and player managers and its JSON form together; TestBattle
 * works through both managers, and either may be null.
 */
namespace Zorv.Script.AIEditor;

/// <summary>One edited battle.</summary>
public interface IBattle
{
    void CreateBattleField();
    void DestroyBattleField();
    void OnDestroyBattleField();
    void Create(TCreateBattleContext context);
    void Release();
    int GetBattleID();
    uint GetFieldNo();
    IFrameManager? GetFrameManager();
    IBattlePlayerManager? GetBattlePalyerManager();
    string SerializeToJson();
    void ParseFromJson(string json);
}
