/*
 * Tells whether a cure came from a skill or an effect.
 */
namespace BattleInterface;

public enum CureType
{
    Skill = 0,
    Effect = 1,
}
