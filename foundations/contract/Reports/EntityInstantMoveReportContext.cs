namespace BattleInterface;

/// <summary>A unit was placed at once.</summary>
public class EntityInstantMoveReportContext : ReportContext
{
    public uint Sid;
    public int X;
    public int Y;

    public override void Reset()
    {
        Sid = 0;
        X = 0;
        Y = 0;
    }
}
