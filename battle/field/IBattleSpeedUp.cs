using BattleInterface;

namespace EntityService;

/// <summary>What the field needs of its speed-up component: the speed-up record of the frame command.</summary>
public interface IBattleSpeedUp
{
    void BattleSpeedUp(IEventContext context);
}
