/*
 * Holds the edited battles, found by battle id or field number, and marks one as current.
 * TestBattle directs its commands and updates at that one, and checks for null first because there
 * may be none.
 */
using BattleCommon;

namespace Zorv.Script.AIEditor;

/// <summary>The editor's list of edited battles.</summary>
public interface IEditBattleManager
{
    void Create(LuaAiEditorSink? luaAiEditorSink);
    void Release();
    void Clear();
    void AddNewBattle(IBattle newBattle);
    IBattle CreateBattle(TCreateBattleContext battleContext);
    void RemoveBattle(int nBattleID);
    void RemoveBattleBySeriesID(int nSeriesID);
    IBattle? GetBattleByID(int nBattleID);
    IBattle? GetBattleByFieldNo(uint nFieldNo);
    SlotMap<int, IBattle>? GetBattleDic();
    int GetBattleCount();
    bool SwitchBattle(int nBattleID);
    bool SwitchBattleByFiledNo(uint nFieldNo);
    IBattle? GetCurBattle();
}
