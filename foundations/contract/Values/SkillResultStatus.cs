/*
 * Outcome of a skill use; ISkill.doIt gives no instance unless it is SRS_OK.
 */
namespace BattleInterface;

public enum SkillResultStatus
{
    SRS_OK = 0,
    SRS_TOO_FAR = 1,
    SRS_ABNORMAL = 2,
    SRS_MISS = 3,
    SRS_TARGET_NOEXIST = 4,
    SRS_TARGET_INVALID = 5,
    SRS_POSITON_INVALID = 6,
    SRS_ATTACKER_NOEXIST = 7,
}
