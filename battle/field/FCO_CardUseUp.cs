/*
 * Passes a card-use-up command on as a card event; GameOverComponent keeps its flag and ends the
 * battle at an update once no player creatures are counted.
 */
using BattleInterface;

namespace BattleLogic;

/// <summary>The players have no cards left: fires the card-use-up event.</summary>
public sealed class FCO_CardUseUp : IFrameCommandOperator
{
    public void Execute(IBattleField battleField, IFrameCommandContext context)
    {
        if (battleField == null || context == null)
        {
            battleField?.Log(2, "FCO_CardUseUp Execute context is null", 0);
            return;
        }
        if (context.GetCommandType() != FrameCommandType.FrameCommandType_CardUseUp)
        {
            battleField.Log(2, "FCO_CardUseUp Execute not FrameCommandType_CardUseUp", 0);
            return;
        }

        // The kind already matches here, so this stops a record of another class that carries it.
        if (context is not CardUseUpContext command)
        {
            battleField.Log(2, "FCO_CardUseUp Execute context is null", 0);
            return;
        }
        var record = battleField.GetEventContextManager().Pop<CardUseUpEventContext>();
        record.bCardUseUp = command.bCardUseUp;
        battleField.GetEventDispatcher()?.FireExecute(EnEventSourceType.CARD, 0, battleField, record);
    }
}
