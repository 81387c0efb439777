/*
 * Identifies a removed buff by id and level, together with the unit it affected; Reset zeroes all
 * four values before reuse.
 */
namespace BattleInterface;

/// <summary>A buff was removed from a unit.</summary>
public class RemoveBuffReportContext : ReportContext
{
    public uint BuffID { get; set; }

    public uint BuffLevel { get; set; }

    public uint SidBeAffected { get; set; }

    public uint UidRemove { get; set; }

    public override void Reset()
    {
        BuffID = 0;
        BuffLevel = 0;
        SidBeAffected = 0;
        UidRemove = 0;
    }
}
