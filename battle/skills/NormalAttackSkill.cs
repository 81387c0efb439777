using BattleInterface;

namespace SkillService;

/// <summary>The skill class of every skill row: a checked use starts a skill instance.</summary>
public sealed class NormalAttackSkill : Skill
{
    public NormalAttackSkill(CSkillManager inMgr, uint inID) : base(inMgr, inID)
    {
    }

    /// <summary>The instance is not registered here: the caller hands it to the damage handler,
    /// which gives it back to this skill when the use has ended.</summary>
    public override ISkillInstance? doIt(ref SkillParameters param, ref SkillResult result)
    {
        if (!checkCondition(ref param, ref result))
            return null;
        return Lend(param);
    }
}
