namespace BattleInterface;

/// <summary>One buff instance.</summary>
public interface IBuff
{
}
