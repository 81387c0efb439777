namespace BattleInterface;

/// <summary>A log line of the field.</summary>
public class LogReportContext : ReportContext
{
    public int Level { get; set; }

    public string? Content { get; set; }

    public int SourceType { get; set; }

    public override void Reset()
    {
        Level = 0;
        Content = string.Empty;
        SourceType = 0;
    }
}
