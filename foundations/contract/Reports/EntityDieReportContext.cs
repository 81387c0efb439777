/*
 * Pairs a dead unit's SID with its killer's; Reset returns both to 0.
 */
namespace BattleInterface;

/// <summary>A unit died.</summary>
public class EntityDieReportContext : ReportContext
{
    public uint Sid { get; set; }

    public uint MurdererSid { get; set; }

    public override void Reset()
    {
        Sid = 0;
        MurdererSid = 0;
    }
}
