namespace BattleInterface;

/// <summary>The end of a frame.</summary>
public class FrameEndReportContext : ReportContext
{
    public uint uiFrameNum { get; set; }

    public override void Reset()
    {
        uiFrameNum = 0;
    }
}
