/*
 * Carries just the removed trap's Sid, which Reset returns to 0.
 */
namespace BattleInterface;

/// <summary>A trap was removed.</summary>
public class TrapRemoveReportContext : ReportContext
{
    public uint Sid { get; set; }

    public override void Reset()
    {
        Sid = 0;
    }
}
