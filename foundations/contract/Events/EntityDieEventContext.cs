namespace BattleInterface;

/// <summary>A unit died.</summary>
public class EntityDieEventContext : IEventContext
{
    public uint Sid { get; set; }

    /// <summary>The unit whose damage killed it; 0 for none.</summary>
    public uint MurdererSid { get; set; }

    public BattleEventType GetEventType() => BattleEventType.EntityDie;

    public void Reset()
    {
        Sid = 0;
        MurdererSid = 0;
    }
}
