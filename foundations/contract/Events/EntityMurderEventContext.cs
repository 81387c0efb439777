namespace BattleInterface;

/// <summary>A unit killed another; fired with the murderer as source.</summary>
public class EntityMurderEventContext : IEventContext
{
    public uint Sid { get; set; }

    public uint MurdererSid { get; set; }

    public BattleEventType GetEventType() => BattleEventType.EntityMurder;

    public void Reset()
    {
        Sid = 0;
        MurdererSid = 0;
    }
}
