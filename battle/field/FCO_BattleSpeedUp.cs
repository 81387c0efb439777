using BattleInterface;

namespace BattleLogic;

/// <summary>A change of the speed-up state, handed straight to the field's speed-up component.</summary>
public sealed class FCO_BattleSpeedUp : IFrameCommandOperator
{
    public void Execute(IBattleField battleField, IFrameCommandContext context)
    {
        if (battleField == null || context == null)
        {
            battleField?.Log(2, "FCO_BattleSpeedUp Execute context is null", 0);
            return;
        }
        if (context.GetCommandType() != FrameCommandType.FrameCommandType_LessOnePlayerOwnerCard)
        {
            OutputLog(battleField, 1, "FCO_BattleSpeedup>> command id error.");
            return;
        }

        if (context is not BattleSpeedUpContext command)
        {
            battleField.Log(2, "FCO_BattleSpeedUp Execute context is null", 0);
            return;
        }
        var record = battleField.GetEventContextManager().Pop<BattleSpeedUpEventContext>();
        record.bLessOne = command.bLessOne;
        record.bStopBuff = command.bStopBuff;
        record.bPlayerId = command.bPlayerId;
        // Not fired: the record goes to the component directly and is not handed back to the pool.
        battleField.OnlyOnePlayerOwnerCard(record);
    }

    private static void OutputLog(IBattleField field, int level, string text)
    {
        field?.Log(level, text, 1);
    }
}
