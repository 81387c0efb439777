namespace BattleInterface;

/// <summary>A unit left the map without dying.</summary>
public class EntityRemoveReportContext : ReportContext
{
    public uint Sid { get; set; }

    public override void Reset()
    {
        Sid = 0;
    }
}
