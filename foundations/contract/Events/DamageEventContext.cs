namespace BattleInterface;

/// <summary>A unit was damaged.</summary>
public class DamageEventContext : IEventContext
{
    public IEntity? Attacker { get; set; }

    public IEntity? Taget { get; set; }

    /// <summary>The damage dealt, at most the target's HP before the hit.</summary>
    public int HP { get; set; }

    public DamageType Type { get; set; }

    public int DamageID { get; set; }

    public BattleEventType GetEventType() => BattleEventType.Damage;

    public void Reset()
    {
        Attacker = null;
        Taget = null;
        HP = 0;
        Type = DamageType.Skill;
        DamageID = 0;
    }
}
