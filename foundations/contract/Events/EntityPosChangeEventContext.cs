/*
 * Carries only the moved unit's SID, so a sink must look the unit up for its position.
 */
namespace BattleInterface;

/// <summary>A unit was moved.</summary>
public class EntityPosChangeEventContext : IEventContext
{
    public uint Sid { get; set; }

    public BattleEventType GetEventType() => BattleEventType.EntityPosChange;

    public void Reset()
    {
        Sid = 0;
    }
}
