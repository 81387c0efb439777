/*
 * Records a skill cast with its caster, attack speed and target.
 */
using FixedPoint;

namespace BattleInterface;

/// <summary>A unit cast a skill.</summary>
public class EntityUseSkillReportContext : ReportContext
{
    public uint Sid;
    public uint SkillID;
    public Fixed AttackSpeed;
    public uint TargetSid;
    public Vector2 TargetPosition;

    public override void Reset()
    {
        Sid = 0;
        SkillID = 0;
        AttackSpeed = default;
        // The target SID and position are cleared together, so no earlier aim survives reuse.
        TargetSid = 0;
        TargetPosition = Vector2.ZERO;
    }
}
