/*
 * Sets a battle host up with scheme, files, map blocks and event sink, creates and destroys
 * battles, and feeds them frame commands.
 */
using BattleInterface;

namespace Zorv.Battle;

/// <summary>The battle host as the script-side battle manager drives it; nBattleID is a battle's FieldID.</summary>
public interface IBattleProcessor
{
    bool Create(bool bUseSubThread);

    void SetScheme(IBattleScheme scheme);

    void SetFileManager(IFileManager fm);

    void Release();

    bool CreateBattle(BuildFieldContext context, bool bUsereVirtual);

    bool DestroyBattle(DestroyFieldContext context);

    bool IsBattleExist(uint nBattleID);

    void OnUpdate();

    void SetBattleEventSink(IBattleEventSinkEx sink);

    void AddBattleCommand(uint nWorld, uint nRoomID, uint nBattleID, int nFrameIndex, IFrameCommandContext context);

    BattleID? GetBattleID(uint nBattleID);

    void AddPlayer(BattlePlayerContext context);

    /// <summary>
    /// nMapID corresponds to BuildFieldContext.WorldID, the id under which the world's occupancy
    /// block is registered.
    /// </summary>
    void SetMapBlock(uint nMapID, IMapBlock mapBlock);

    int GetBattleFrameIndex(uint nBattleID);

    /// <summary>
    /// Reaching a field takes two null checks: the battle here, then IBattle.GetBattleField.
    /// </summary>
    IBattle? GetBattle(uint nBattleID);

    void DestroyAllBattleImmediately();

    void SetSilentFrameEnd(uint nBattleID, uint nSilentFrameEnd);
}
