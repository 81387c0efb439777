namespace BattleInterface;

/// <summary>A skill is about to be cast (vote) or was taken by the damage handler (execute).</summary>
public class UseSkillEventContext : IEventContext
{
    public uint SkillID { get; set; }

    public BattleEventType GetEventType() => BattleEventType.UseSkill;

    public void Reset()
    {
        SkillID = 0;
    }
}
