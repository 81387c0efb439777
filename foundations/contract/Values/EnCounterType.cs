/*
 * Counter kinds, with Min and Max bracketing the one kind between them.
 */
namespace BattleInterface;

public enum EnCounterType
{
    Min = 0,
    MonsterID4 = 1,
    Max = 2,
}
