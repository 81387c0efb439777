/*
 * Carries one heal from the doctor's SID to the target's, with the HP gained.
 */
namespace BattleInterface;

/// <summary>A unit was healed.</summary>
public class CureReportContext : ReportContext
{
    public uint DoctorSid { get; set; }

    public uint TargetSid { get; set; }

    /// <summary>HP actually gained.</summary>
    public int HP { get; set; }

    public CureType Type { get; set; }

    public int CureID { get; set; }

    public override void Reset()
    {
        DoctorSid = 0;
        TargetSid = 0;
        HP = 0;
        // Skill is the blank value here, so a cure whose writer leaves Type unset reads as a skill
        // cure.
        Type = CureType.Skill;
        CureID = 0;
    }
}
