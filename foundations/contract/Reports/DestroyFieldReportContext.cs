namespace BattleInterface;

/// <summary>The field was closed or destroyed.</summary>
public class DestroyFieldReportContext : ReportContext
{
    public uint nFieldID { get; set; }

    public override void Reset()
    {
        nFieldID = 0;
    }
}
