using BattleInterface;

namespace Zorv.Battle;

/// <summary>The scripts' destroy of a battle, handed to the battle thread.</summary>
public sealed class DestroyBattleCommand : CustomCommand
{
    public readonly DestroyFieldContext context;

    public DestroyBattleCommand(DestroyFieldContext context)
    {
        this.context = context;
    }

    public override CustomCommandType GetCustomCommandType() => CustomCommandType.DestroyBattle;
}
