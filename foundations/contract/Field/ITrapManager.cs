namespace BattleInterface;

/// <summary>A field's traps.</summary>
public interface ITrapManager : IFrame
{
    /// <summary>Null without a scheme, without the trap row, or when the trap cannot be created.</summary>
    ITrap? CreateTrap(CreateTrapContext context);

    void RemoveTrap(uint trapIndex);
}
