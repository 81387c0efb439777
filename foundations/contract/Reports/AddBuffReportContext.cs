/*
 * Reports which buff started, at what level, on which unit and by whose doing.
 */
namespace BattleInterface;

/// <summary>A buff started on a unit.</summary>
public class AddBuffReportContext : ReportContext
{
    public uint BuffID { get; set; }

    public uint BuffLevel { get; set; }

    public uint SidBeAffected { get; set; }

    public uint SidCreator { get; set; }

    public override void Reset()
    {
        // Recycled reports are handed out after this call, so a new field needs its line here too.
        BuffID = 0;
        BuffLevel = 0;
        SidBeAffected = 0;
        SidCreator = 0;
    }
}
