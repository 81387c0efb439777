using BattleInterface;

namespace EntityService;

/// <summary>Marker of every effect class the effect factory builds.</summary>
public interface CEffect : IEffect
{
}
