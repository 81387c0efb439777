using BattleInterface;

namespace Zorv.Battle;

/// <summary>One hosted battle.</summary>
public interface IBattle
{
    /// <summary>Null while the battle has no field.</summary>
    IBattleField? GetBattleField();
}
