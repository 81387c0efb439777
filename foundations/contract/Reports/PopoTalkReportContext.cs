/*
 * Pairs a PopoID with a master id, not a unit SID; Reset zeroes both.
 */
namespace BattleInterface;

/// <summary>A unit says something.</summary>
public class PopoTalkReportContext : ReportContext
{
    public uint PopoID { get; set; }

    public uint MasterID { get; set; }

    public override void Reset()
    {
        PopoID = 0;
        MasterID = 0;
    }
}
