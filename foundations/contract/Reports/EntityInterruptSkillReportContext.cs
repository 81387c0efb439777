namespace BattleInterface;

/// <summary>A unit's skill was interrupted.</summary>
public class EntityInterruptSkillReportContext : ReportContext
{
    public uint Sid;

    public override void Reset()
    {
        Sid = 0;
    }
}
