/*
 * Records a launch by owner and skill, with both a target SID and a target position; Reset clears
 * all four.
 */
namespace BattleInterface;

/// <summary>A projectile was launched.</summary>
public class SkillCreateBulletReportContext : ReportContext
{
    public uint OwnerSid;
    public uint SkillID;
    public uint TargetSid;
    public Vector2 TargetPosition;

    public override void Reset()
    {
        OwnerSid = 0;
        SkillID = 0;
        TargetSid = 0;
        TargetPosition = Vector2.ZERO;
    }
}
