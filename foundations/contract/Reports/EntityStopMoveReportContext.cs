/*
 * Names by SID the unit that stopped; Reset zeroes it.
 */
namespace BattleInterface;

/// <summary>A unit stopped moving.</summary>
public class EntityStopMoveReportContext : ReportContext
{
    public uint Sid { get; set; }

    public override void Reset()
    {
        Sid = 0;
    }
}
