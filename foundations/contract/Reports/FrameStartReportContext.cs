namespace BattleInterface;

/// <summary>The start of a frame.</summary>
public class FrameStartReportContext : ReportContext
{
    public uint uiFrameNum { get; set; }

    public override void Reset()
    {
        uiFrameNum = 0;
    }
}
