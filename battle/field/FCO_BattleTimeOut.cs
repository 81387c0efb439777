using BattleInterface;

namespace BattleLogic;

/// <summary>The battle time is over: the field tells its components.</summary>
public sealed class FCO_BattleTimeOut : IFrameCommandOperator
{
    public void Execute(IBattleField battleField, IFrameCommandContext context)
    {
        if (battleField == null || context == null)
        {
            battleField?.Log(2, "FCO_BattleTimeOut Execute context is null", 0);
            return;
        }
        battleField.OnBattleTimeOut();
    }
}
