/*
 * Turns a skill's charges, knock-backs and pulls into SChargeData records, each wrapped in a
 * handler that goes straight to the field's skill manager instead of a list to be drained. For a
 * single target, TryStartCharge lets __FixDstPos shorten the run and then fills one charge. The
 * area methods choose a reference point, work out a distance for each unit and pass both to the
 * same two fill methods. A repeated call registers a second movement, so callers hold flags such
 * as m_bChargeIsAdd.
 */
using BattleInterface;
using FixedPoint;

namespace SkillService;

// The movement records of a use: the attacker's charge, the victim's knock-back, and the
// knock-back and pull of the units an area hit found.
public sealed partial class CSkillInstance
{
    private const int PullStopShort = 50;

    /// <summary>Moves dstPos to where the line from the attacker meets the victim's body.</summary>
    public void __FixDstPos(IEntity? attacker, IEntity? victim, ref Vector2 dstPos)
    {
        if (attacker == null || victim == null)
            return;
        Vector2 a = PositionOf(attacker);
        Vector2 v = PositionOf(victim);
        int d = skill.getDistance(attacker, victim);
        int rV = victim.GetCollisionRadius();
        // At or inside the victim's radius dstPos keeps what the caller passed, which from
        // TryStartCharge is the victim's position. Beyond it, d = 300 and rV = 40 along +x put the
        // end 260 from the attacker.
        if (d <= rV)
            return;
        FixedVector2 u = Direction(a, v);
        Fixed len = new Fixed((long)d - rV);
        dstPos = a + new Vector2((u.x * len).ToInt(), (u.y * len).ToInt());
    }

    public void __FillChargeData(IEntity attacker, Vector2 v2DstPos, SkillProp prop, int nChargeDistance)
    {
        var data = new SChargeData
        {
            enType = (EnChargeType)prop.ChargeType,
            uiSid = attacker.GetSID(),
            fpChargeSpeed = prop.ChargeSpeed,
            v2CurPos = PositionOf(attacker),
            v2DstPos = v2DstPos,
            uiAccumulateDistance = 0,
            uiFarthestDistance = unchecked((uint)nChargeDistance),
        };
        Register(data);
    }

    public void __FillHitBackData(Vector2 v2AttackPos, IEntity victim, SkillProp prop, int HitBackDistance)
    {
        Vector2 v = PositionOf(victim);
        FixedVector2 u = Direction(v2AttackPos, v);
        Fixed len = (Fixed)HitBackDistance;
        var data = new SChargeData
        {
            enType = EnChargeType.enMoveNoAcrossBarrier,
            uiSid = victim.GetSID(),
            fpChargeSpeed = prop.HitBackSpeed,
            v2CurPos = v,
            v2DstPos = v + new Vector2((u.x * len).ToInt(), (u.y * len).ToInt()),
            uiAccumulateDistance = 0,
            uiFarthestDistance = unchecked((uint)HitBackDistance),
        };
        Register(data);
    }

    public void __FillAreaHitBackData(IEntity attacker, Vector2 targetPos, Vector2 targetInitPos, SkillProp prop, List<IEntity> lsHitBackUnit)
    {
        foreach (IEntity entity in lsHitBackUnit)
        {
            Vector2 p;
            // The attack type is the same for the whole list, so one not handled here leaves at
            // the first unit with nothing registered.
            if (prop.AttackType == 4)
                p = targetPos;
            else if (prop.AttackType == 7)
                p = PositionOf(attacker);
            else
                return;
            Vector2 e = PositionOf(entity);
            // A unit exactly on the point has no direction to be pushed in, so the point moves one
            // along +x and the push goes toward -x. p is set anew for each unit, so the shift does
            // not carry over.
            if (p == e)
                p.x = unchecked(p.x + 1);
            int d = Skill.getDistanceFixed(p, e).ToInt();
            int h = prop.HitBackDistance.ToInt();
            // Only the rest of the way to the knock-back distance is pushed: with h = 200 a unit
            // at 120 moves 80, and one at 200 or beyond stays.
            if (d < h)
                __FillHitBackData(p, entity, prop, h - d);
        }
    }

    public void __FillAreaChargeData(IEntity attacker, Vector2 targetPos, Vector2 targetInitPos, SkillProp prop, List<IEntity> lsChargeUnit)
    {
        foreach (IEntity entity in lsChargeUnit)
        {
            Vector2 q;
            if (prop.AttackType >= 4 && prop.AttackType <= 6)
                q = targetInitPos;
            else if (prop.AttackType == 7)
                q = targetPos;
            else
                return;
            int d = Skill.getDistance(entity, q);
            // The unit itself is the mover. Its destination is q, but the farthest distance is 50
            // less than the gap: d = 180 records 130, and at 50 or nearer there is no pull.
            if (d > PullStopShort)
                __FillChargeData(entity, q, prop, d - PullStopShort);
        }
    }

    private void Register(SChargeData data)
    {
        var handler = new CChargeHandler(m_oBattleField, data);
        m_oBattleField.GetSkillManager().AddChargeHandler(handler);
    }

    private static FixedVector2 Direction(Vector2 from, Vector2 to) =>
        Skill.Direction(from, to);
}
