namespace BattleInterface;

/// <summary>An entity's skill use and cooldowns (part id 3).</summary>
public interface ISkillPart : IEntityPart
{
    bool CanUseSkill(uint skillId);

    /// <summary>On refusal the status is SRS_ABNORMAL and the result null.</summary>
    ISkillInstance? UseSkill(uint skillId, ref SkillParameters parameters, ref SkillResult result);
}
