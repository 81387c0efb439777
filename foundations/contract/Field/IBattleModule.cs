namespace BattleInterface;

/// <summary>The process-wide battle module.</summary>
public interface IBattleModule
{
}
