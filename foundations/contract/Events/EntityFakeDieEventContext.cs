/*
 * Pairs a swallowed unit with its swallower; EntityFakeBornEventContext later reports the unit
 * given back, by SID alone.
 */
namespace BattleInterface;

/// <summary>A unit was swallowed.</summary>
public class EntityFakeDieEventContext : IEventContext
{
    public uint Sid { get; set; }

    /// <summary>The swallower.</summary>
    public uint MurdererSid { get; set; }

    public BattleEventType GetEventType() => BattleEventType.EntityFakeDie;

    public void Reset()
    {
        Sid = 0;
        MurdererSid = 0;
    }
}
