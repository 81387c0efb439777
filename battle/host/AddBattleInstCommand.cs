namespace Zorv.Battle;

/// <summary>Hands a newly created battle to the battle thread.</summary>
public sealed class AddBattleInstCommand : CustomCommand
{
    public CBattle battle;

    public AddBattleInstCommand(CBattle battle)
    {
        this.battle = battle;
    }

    public override CustomCommandType GetCustomCommandType() => CustomCommandType.AddBattleInst;
}
