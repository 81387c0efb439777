namespace BattleInterface;

/// <summary>A unit is about to step (vote).</summary>
public class MoveEventContext : IEventContext
{
    public BattleEventType GetEventType() => BattleEventType.Move;

    public void Reset()
    {
        // Carries no fields.
    }
}
