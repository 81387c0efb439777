namespace BattleInterface;

/// <summary>A camp's base fell. Reset keeps murdererSid: every writer sets it.</summary>
public class FlagDeadEventContext : IEventContext
{
    public uint entitySid { get; set; }

    public uint murdererSid { get; set; }

    public BattleEventType GetEventType() => BattleEventType.FlagDead;

    public void Reset()
    {
        entitySid = 0;
    }
}
