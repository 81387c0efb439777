namespace BattleInterface;

/// <summary>A unit's speed was changed or restored.</summary>
public class EntitySpeedModifyContext : IEventContext
{
    public BattleEventType GetEventType() => BattleEventType.SpeedModify;

    public void Reset()
    {
        // Carries no fields.
    }
}
