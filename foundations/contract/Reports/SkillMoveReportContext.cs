namespace BattleInterface;

/// <summary>A unit is moved over time. Reset keeps Speed: every writer sets it.</summary>
public class SkillMoveReportContext : ReportContext
{
    public uint Sid;
    public Vector2 TargetPosition;
    public uint TargetSid;
    public int Speed;

    public override void Reset()
    {
        Sid = 0;
        TargetPosition = Vector2.ZERO;
        TargetSid = 0;
    }
}
