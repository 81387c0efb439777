namespace BattleInterface;

/// <summary>Drives live skill uses and applies their reports.</summary>
public interface IDamageHandler
{
    /// <summary>Registers a started skill use and runs its first step; a null use is ignored.</summary>
    void AddSkillInstance(ISkillInstance? instance, uint masterSid, uint skillId);

    void OnUpdate();
}
