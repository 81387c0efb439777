namespace BattleInterface;

/// <summary>The output of a skill use.</summary>
public struct SkillResult
{
    public SkillResultStatus status;
    public int CD;
    public int StiffTime;
}
