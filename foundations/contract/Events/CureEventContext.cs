/*
 * Pooled record of one heal: who healed whom, by how much and through what.
 */
namespace BattleInterface;

/// <summary>A unit was healed.</summary>
public class CureEventContext : IEventContext
{
    public IEntity? Doctor { get; set; }

    public IEntity? Taget { get; set; }

    /// <summary>The HP actually gained.</summary>
    public int HP { get; set; }

    public CureType Type { get; set; }

    public int CureID { get; set; }

    public BattleEventType GetEventType() => BattleEventType.Cure;

    public void Reset()
    {
        Doctor = null;
        Taget = null;
        HP = 0;
        // Skill stands in for "unset", so a writer of another cure type must set Type itself.
        Type = CureType.Skill;
        CureID = 0;
    }
}
