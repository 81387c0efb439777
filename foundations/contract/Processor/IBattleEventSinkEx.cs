using BattleInterface;

namespace Zorv.Battle;

/// <summary>Receiver of a host's battle events, called on the main thread only.</summary>
public interface IBattleEventSinkEx
{
    /// <summary>The report goes back to its pool right after the call; copy what you keep.</summary>
    void OnBattleEvent(uint nBattleID, ReportContext context);

    void OnBattleCreated(uint nBattleID, BattleID battleID);

    void OnBattleDestroy(uint nBattleID);

    /// <summary>A player was added; the second argument is the player's castle id.</summary>
    void OnBattlePlayerUpdate(uint nBattleID, uint nFieldNo);
}
