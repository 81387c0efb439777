namespace BattleInterface;

/// <summary>Damage is about to be applied (vote); sinks may lower HP or set IsImmunity.</summary>
public class DamagePreEventContext : IEventContext
{
    public IEntity? Taget { get; set; }

    public int HP { get; set; }

    public DamageType Type { get; set; }

    public int DamageID { get; set; }

    public bool IsImmunity { get; set; }

    public BattleEventType GetEventType() => BattleEventType.DamagePre;

    public void Reset()
    {
        Taget = null;
        HP = 0;
        Type = DamageType.Skill;
        DamageID = 0;
        IsImmunity = false;
    }
}
