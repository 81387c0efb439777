namespace BattleInterface;

/// <summary>A trap of a field.</summary>
public interface ITrap
{
}
