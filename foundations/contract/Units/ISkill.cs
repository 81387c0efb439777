namespace BattleInterface;

/// <summary>A skill definition that starts skill uses.</summary>
public interface ISkill
{
    /// <summary>Null when the status is not SRS_OK.</summary>
    ISkillInstance? doIt(ref SkillParameters parameters, ref SkillResult result);

    SkillProp getSkillProp();
}
