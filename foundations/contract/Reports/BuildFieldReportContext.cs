/*
 * Carries the ids and the random seed of a newly created field; Reset zeroes all five, so a reused
 * record starts blank.
 */
namespace BattleInterface;

/// <summary>The field was created.</summary>
public class BuildFieldReportContext : ReportContext
{
    public uint BattleRoomID { get; set; }

    public uint WorldID { get; set; }

    public uint FieldID { get; set; }

    public uint FieldNo { get; set; }

    public int RandSeed { get; set; }

    public override void Reset()
    {
        BattleRoomID = 0;
        WorldID = 0;
        FieldID = 0;
        FieldNo = 0;
        RandSeed = 0;
    }
}
