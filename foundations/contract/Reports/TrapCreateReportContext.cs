/*
 * Describes a newly laid trap by its id, index, position and owner; Reset clears all six values,
 * so a writer must fill each one again whenever the record is reused.
 */
namespace BattleInterface;

/// <summary>A trap was laid.</summary>
public class TrapCreateReportContext : ReportContext
{
    public uint TrapID { get; set; }

    /// <summary>Trap index, not an entity SID.</summary>
    public uint Sid { get; set; }

    public Vector2 Position { get; set; }

    public uint CampID { get; set; }

    public uint MasterID { get; set; }

    public uint FieldNo { get; set; }

    public override void Reset()
    {
        TrapID = 0;
        Sid = 0;
        Position = Vector2.ZERO;
        CampID = 0;
        MasterID = 0;
        FieldNo = 0;
    }
}
