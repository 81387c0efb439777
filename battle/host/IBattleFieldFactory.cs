using BattleInterface;

namespace Zorv.Battle;

/// <summary>
/// What the host needs of the battle module: making fields, the occupancy-block registry, the
/// scheme and file manager handed to new fields, and the shared report pool front. The battle
/// module implements it; tests give the host a module that makes fake fields.
/// </summary>
public interface IBattleFieldFactory
{
    /// <summary>A new field reporting to the sink, or null when it could not be made.</summary>
    IBattleField? CreateBattleField(uint nBattleRoomID, uint nWorldID, uint nFieldID, uint nFieldNo, int nRandSeed,
        uint nFieldMaster, IBattleReportSink pSink);

    void SetGameScheme(IBattleScheme gamescheme);

    void SetFileManager(IFileManager fileManager);

    IReportContextManager GetReportContextManager();

    bool IsMapBlockExist(uint mapID);

    void AddMapBlock(IMapBlock mapBlock, uint mapID);

    void RemoveMapBlock(uint mapID);
}
