namespace BattleInterface;

/// <summary>A swallowed unit was given back.</summary>
public class EntityFakeBornEventContext : IEventContext
{
    public uint Sid { get; set; }

    public BattleEventType GetEventType() => BattleEventType.EntityFakeBorn;

    public void Reset()
    {
        Sid = 0;
    }
}
