/*
 * Turns a player-game-over command into a system event, on which GameOverComponent drops that
 * master's flag and tests the remaining camps.
 */
using BattleInterface;

namespace BattleLogic;

/// <summary>One player's side is given up: fires the player-game-over event.</summary>
public sealed class FCO_PlayerGameOver : IFrameCommandOperator
{
    public void Execute(IBattleField battleField, IFrameCommandContext context)
    {
        // The pattern also fails on null, so a missing context and one of another class end the
        // same way.
        if (battleField == null || context is not PlayerGameOverContext command)
        {
            battleField?.Log(2, "FCO_BattleFlagDead Execute context is null", 0);
            return;
        }

        var record = battleField.GetEventContextManager().Pop<PlayerGameOverEventContext>();
        record.masterid = command.masterid;
        battleField.GetEventDispatcher()?.FireExecute(EnEventSourceType.SYSTEM, 0, battleField, record);
    }
}
