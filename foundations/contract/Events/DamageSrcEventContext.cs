/*
 * Tells sinks subscribed to the attacker about the damage it dealt, with the same fields as
 * DamageEventContext.
 */
namespace BattleInterface;

/// <summary>A unit dealt damage; fired with the attacker as source.</summary>
public class DamageSrcEventContext : IEventContext
{
    public IEntity? Attacker { get; set; }

    public IEntity? Taget { get; set; }

    public int HP { get; set; }

    public DamageType Type { get; set; }

    public int DamageID { get; set; }

    public BattleEventType GetEventType() => BattleEventType.DamageSrc;

    public void Reset()
    {
        Attacker = null;
        Taget = null;
        HP = 0;
        // Type falls back to Skill, so a writer that leaves it out reports skill damage.
        Type = DamageType.Skill;
        DamageID = 0;
    }
}
