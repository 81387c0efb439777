namespace BattleInterface;

/// <summary>A field's skill definitions and charge handlers.</summary>
public interface ISkillManager : IFrame
{
    /// <summary>Built on first use from its row; null when the row is missing.</summary>
    ISkill? getSkill(uint skillId);

    /// <summary>A newer charge of the same unit replaces the older one.</summary>
    void AddChargeHandler(IChargeHandler handler);
}
