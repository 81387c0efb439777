namespace BattleInterface;

/// <summary>The first of the damage events; sinks may raise HP.</summary>
public class DamagePrePreEventContext : IEventContext
{
    public IEntity? Taget { get; set; }

    public int HP { get; set; }

    public DamageType Type { get; set; }

    public int DamageID { get; set; }

    public BattleEventType GetEventType() => BattleEventType.DamagePrePre;

    public void Reset()
    {
        Taget = null;
        HP = 0;
        Type = DamageType.Skill;
        DamageID = 0;
    }
}
