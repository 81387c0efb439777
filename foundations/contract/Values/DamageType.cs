/*
 * Tells whether damage came from a skill or an effect.
 */
namespace BattleInterface;

public enum DamageType
{
    Skill = 0,
    Effect = 1,
}
