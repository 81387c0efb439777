/*
 * Carries the new unit's SID to the event sinks, and goes back to 0 when the record is recycled.
 */
namespace BattleInterface;

/// <summary>A unit was created.</summary>
public class CreateEntityEventContext : IEventContext
{
    public uint Sid { get; set; }

    public BattleEventType GetEventType() => BattleEventType.CreateEntity;

    public void Reset()
    {
        Sid = 0;
    }
}
