/*
 * Selects which handler the battle thread runs for a host-internal command.
 */
namespace Zorv.Battle;

public enum CustomCommandType
{
    None = 0,
    AddBattleInst = 1,
    DestroyBattle = 2,
}
