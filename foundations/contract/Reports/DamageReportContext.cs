namespace BattleInterface;

/// <summary>A unit was damaged.</summary>
public class DamageReportContext : ReportContext
{
    public uint AttackerSid { get; set; }

    public uint TargetSid { get; set; }

    /// <summary>The damage dealt, at most the target's HP before the hit.</summary>
    public int HP { get; set; }

    public DamageType Type { get; set; }

    public int DamageID { get; set; }

    public override void Reset()
    {
        AttackerSid = 0;
        TargetSid = 0;
        HP = 0;
        Type = DamageType.Skill;
        DamageID = 0;
    }
}
