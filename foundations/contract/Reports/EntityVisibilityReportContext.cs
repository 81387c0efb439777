namespace BattleInterface;

/// <summary>A unit became visible or invisible.</summary>
public class EntityVisibilityReportContext : ReportContext
{
    public uint Sid;

    /// <summary>1 visible, 0 invisible.</summary>
    public uint Visiblity;

    public override void Reset()
    {
        Sid = 0;
        Visiblity = 0;
    }
}
