namespace BattleInterface;

/// <summary>The AI counter manager of a field.</summary>
public interface ICounterManager
{
}
