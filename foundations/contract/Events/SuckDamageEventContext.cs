/*
 * Pairs the absorbing unit's SID with an effect id; the absorbed amount is not carried.
 */
namespace BattleInterface;

/// <summary>A unit absorbed damage.</summary>
public class SuckDamageEventContext : IEventContext
{
    public uint Sid { get; set; }

    public uint EffectID { get; set; }

    public BattleEventType GetEventType() => BattleEventType.SuckDamage;

    public void Reset()
    {
        Sid = 0;
        EffectID = 0;
    }
}
