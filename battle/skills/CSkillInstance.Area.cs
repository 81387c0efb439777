/*
 * Turns one area attack into damage reports, buffs, knock-back and charge data. doAreaDamage lets
 * the handler for the AttackType fill two lists, the units in the main area and those in the extra
 * area, then filters the main list by target type and builds the results from it. The handlers
 * share one scheme: a widened map query first, then an exact test against each unit's body. The
 * working lists live in spare and are reused between calls, so they are emptied before and after
 * use. The searches for a target point and for the nearest base stand apart from this path.
 */
using BattleInterface;
using FixedPoint;

namespace SkillService;

// Area hits: the shape of each area type, the exact tests against the units' bodies, the
// target filter, the random pick, and the searches for a target point and the nearest base.
public sealed partial class CSkillInstance
{
    /// <summary>
    /// The order of the arms sets the order in which units of a cross area enter the list, and so
    /// the order of their damage reports.
    /// </summary>
    private static readonly Vector2[] CrossDirections = [new(1, 0), new(0, 1), new(-1, 0), new(0, -1)];

    /// <summary>
    /// Only units of the main list can be hit; the extra list merely decides the flag passed to
    /// getDamageReport. A unit found in the extra area alone gets nothing. An AttackType outside 3
    /// to 10 returns before damages is created.
    /// </summary>
    public void doAreaDamage(IEntity attacker, Vector2 targetPos, Vector2 targetInitPos, Vector2 attackerInitPos, int nTargetRadius)
    {
        SkillProp prop = Prop!;
        List<IMapUnit> units = spare.Units;
        List<IMapUnit> units2 = spare.Units2;
        units.Clear();
        units2.Clear();
        switch (prop.AttackType)
        {
            case 3:
                __HandleRangedAttackRectArea(attacker, targetPos, targetInitPos, attackerInitPos, ref units, ref units2, nTargetRadius);
                break;
            case 4:
                __HandleClosedAttackCircleBaseOtherArea(attacker, targetPos, targetInitPos, attackerInitPos, ref units, ref units2, nTargetRadius);
                break;
            case 5:
                __HandleRangedAttackCircleBaseOtherAreaLock(attacker, targetPos, targetInitPos, attackerInitPos, ref units, ref units2, nTargetRadius);
                break;
            case 6:
                __HandleRangedAttackCircleBaseOtherArea(attacker, targetPos, targetInitPos, attackerInitPos, ref units, ref units2, nTargetRadius);
                break;
            case 7:
                __HandleClosedAttackCircleBaseSelfArea(attacker, targetPos, targetInitPos, attackerInitPos, ref units, ref units2, nTargetRadius);
                break;
            case 8:
                __HandleClosedAttackCircleBaseOtherAreaRandom(attacker, targetPos, targetInitPos, attackerInitPos, ref units, ref units2, nTargetRadius);
                break;
            case 9:
                __HandleRangedAttackCircleBaseOtherAreaRandom(attacker, targetPos, targetInitPos, attackerInitPos, ref units, ref units2, nTargetRadius);
                break;
            case 10:
                __HandleRangedAttackRectCrossArea(attacker, targetPos, targetInitPos, attackerInitPos, ref units, ref units2, nTargetRadius);
                break;
            default:
                return;
        }

        damages ??= new List<DamageReport>();
        // For these two types the handlers return the full circle; the choice of a single victim
        // is made below, after the target filter, so that a unit of the wrong kind cannot be
        // drawn.
        bool random = prop.AttackType == 8 || prop.AttackType == 9;
        List<(IEntity entity, bool extra)> picks = spare.Picks;
        // The units knocked back and the units pulled are the same.
        List<IEntity> hit = spare.Hit;
        picks.Clear();
        hit.Clear();
        foreach (IMapUnit unit in units)
        {
            IEntity? entity = unit.GetEntity();
            if (entity == null)
                continue;
            int type = ExternalHelper.GetSkillTargetType(attacker, entity);
            // Every bit of type has to be present in the TargetType mask. With a mask of 6, type 2
            // passes (2 & 6 = 2) and type 1 is skipped (1 & 6 = 0).
            if ((type & prop.TargetType) != type)
                continue;
            bool extra = InList(units2, entity.GetSID());
            if (random)
            {
                // An entity listed twice would otherwise have twice the chance of being drawn.
                if (!Picked(picks, entity))
                    picks.Add((entity, extra));
            }
            else
            {
                damages.Add(getDamageReport(attacker, entity, prop, extra));
            }
            // Takes each unit that passes the filter, including candidates that the random draw
            // does not choose.
            hit.Add(entity);
        }

        // Without candidates no number is drawn, so the battlefield's generator is left untouched.
        if (random && picks.Count > 0)
        {
            int i = m_oBattleField.GetRandom().GetRandNum(0, picks.Count);
            damages.Add(getDamageReport(attacker, picks[i].entity, prop, picks[i].extra));
        }

        // nAddBuffTimes 0 gives the attacker its buff on each call, 1 only while bIsHavedAddBuff
        // is still unset; other values give none here.
        if (__IsNeedAddBuffSelfEx(attacker, prop) && (prop.nAddBuffTimes == 0 || (prop.nAddBuffTimes == 1 && !bIsHavedAddBuff)))
        {
            bIsHavedAddBuff = true;
            fillBuffReport(attacker, attacker, prop);
        }

        // The flag lets one skill instance add knock-back data once, however many times area
        // damage is dealt. It is set even if hit is empty. The charge below keeps the same rule
        // with its own flag, but needs only a speed.
        if (!m_bHitBackIsAdd && prop.HitBackSpeed > Fixed.Zero && prop.HitBackDistance > Fixed.Zero)
        {
            __FillAreaHitBackData(attacker, targetPos, targetInitPos, prop, hit);
            m_bHitBackIsAdd = true;
        }
        if (!m_bChargeIsAdd && prop.ChargeSpeed > Fixed.Zero)
        {
            __FillAreaChargeData(attacker, targetPos, targetInitPos, prop, hit);
            m_bChargeIsAdd = true;
        }
        // The lists belong to spare and would otherwise keep references to units until the next
        // use. Since hit is emptied too, the fill methods above must take what they need from it
        // before they return.
        units.Clear();
        units2.Clear();
        picks.Clear();
        hit.Clear();
    }

    private static bool Picked(List<(IEntity entity, bool extra)> picks, IEntity entity)
    {
        foreach ((IEntity picked, _) in picks)
        {
            if (ReferenceEquals(picked, entity))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Compares by SID, not by reference; a map unit without an entity yields null and matches
    /// nothing.
    /// </summary>
    private static bool InList(List<IMapUnit> units, uint sid)
    {
        foreach (IMapUnit u in units)
        {
            if (u.GetEntity()?.GetSID() == sid)
                return true;
        }
        return false;
    }

    public void __HandleRangedAttackRectArea(IEntity attacker, Vector2 targetPos, Vector2 targetInitPos, Vector2 attackerInitPos,
        ref List<IMapUnit> units, ref List<IMapUnit> units2, int nTargetRadius)
    {
        // The rectangle starts where the attacker stood at first, but points to where the target
        // is now.
        FixedVector2 u = Skill.Direction(attackerInitPos, targetPos);
        RectArea(attacker, attackerInitPos, u, ref units, ref units2);
    }

    /// <summary>
    /// Both rectangles share start, direction and width and differ only in length. With
    /// DamageRange2 300, a collision radius of 50 and m_nSearchInc 20, the main one is 370 long.
    /// </summary>
    private void RectArea(IEntity attacker, Vector2 start, FixedVector2 u, ref List<IMapUnit> units, ref List<IMapUnit> units2)
    {
        SkillProp prop = Prop!;
        Fixed rA = (Fixed)attacker.GetCollisionRadius();
        Fixed mainLength = prop.DamageRange2 + rA + (Fixed)m_nSearchInc;
        Fixed extraLength = prop.ExtralDamage + rA + (Fixed)m_nSearchInc;
        int width = prop.DamageRange.ToInt();
        RectQuery(attacker, start, u, mainLength, width, ref units);
        RectQuery(attacker, start, u, extraLength, width, ref units2);
    }

    private void RectQuery(IEntity attacker, Vector2 start, FixedVector2 u, Fixed length, int width, ref List<IMapUnit> units)
    {
        Vector2 end = start + new Vector2((u.x * length).ToInt(), (u.y * length).ToInt());
        // The query is wider than the real area by m_nSearchInc, to bring in units whose centre
        // lies outside but whose body may reach in. The filter then cuts the result back to the
        // true width.
        m_oBattleField.GetBattleMap()?.GetUnitsByLine(start, end, width + m_nSearchInc, units, null);
        __FilterRectangleUnit(attacker, start, end, width, ref units);
    }

    public void __HandleClosedAttackCircleBaseOtherArea(IEntity attacker, Vector2 targetPos, Vector2 targetInitPos, Vector2 attackerInitPos,
        ref List<IMapUnit> units, ref List<IMapUnit> units2, int nTargetRadius) =>
        CircleArea(targetPos, nTargetRadius, ref units, ref units2);

    public void __HandleRangedAttackCircleBaseOtherAreaLock(IEntity attacker, Vector2 targetPos, Vector2 targetInitPos, Vector2 attackerInitPos,
        ref List<IMapUnit> units, ref List<IMapUnit> units2, int nTargetRadius) =>
        CircleArea(targetPos, nTargetRadius, ref units, ref units2);

    /// <summary>
    /// Centred on the target's first position, so a target that has moved away can escape; the
    /// locked variant above follows targetPos instead.
    /// </summary>
    public void __HandleRangedAttackCircleBaseOtherArea(IEntity attacker, Vector2 targetPos, Vector2 targetInitPos, Vector2 attackerInitPos,
        ref List<IMapUnit> units, ref List<IMapUnit> units2, int nTargetRadius) =>
        CircleArea(targetInitPos, nTargetRadius, ref units, ref units2);

    /// <summary>
    /// The circle follows the attacker's current position, and the attacker's own collision radius
    /// takes the place of nTargetRadius.
    /// </summary>
    public void __HandleClosedAttackCircleBaseSelfArea(IEntity attacker, Vector2 targetPos, Vector2 targetInitPos, Vector2 attackerInitPos,
        ref List<IMapUnit> units, ref List<IMapUnit> units2, int nTargetRadius) =>
        CircleArea(PositionOf(attacker), attacker.GetCollisionRadius(), ref units, ref units2);

    public void __HandleClosedAttackCircleBaseOtherAreaRandom(IEntity attacker, Vector2 targetPos, Vector2 targetInitPos, Vector2 attackerInitPos,
        ref List<IMapUnit> units, ref List<IMapUnit> units2, int nTargetRadius) =>
        CircleArea(targetPos, nTargetRadius, ref units, ref units2);

    public void __HandleRangedAttackCircleBaseOtherAreaRandom(IEntity attacker, Vector2 targetPos, Vector2 targetInitPos, Vector2 attackerInitPos,
        ref List<IMapUnit> units, ref List<IMapUnit> units2, int nTargetRadius) =>
        CircleArea(targetInitPos, nTargetRadius, ref units, ref units2);

    /// <summary>
    /// DamageRange and ExtralDamage are both used as radii here, each with its own query and
    /// filter. Adding m_nSearchInc affects only the query; the filter works with the plain radius.
    /// </summary>
    private void CircleArea(Vector2 centre, int nTargetRadius, ref List<IMapUnit> units, ref List<IMapUnit> units2)
    {
        SkillProp prop = Prop!;
        IBattleMap? map = m_oBattleField.GetBattleMap();
        int main = prop.DamageRange.ToInt();
        int extra = prop.ExtralDamage.ToInt();
        map?.GetUnitsByCircle(centre, main + m_nSearchInc, units, null);
        __FilterCircleUnit(centre, nTargetRadius, main, ref units);
        map?.GetUnitsByCircle(centre, extra + m_nSearchInc, units2, null);
        __FilterCircleUnit(centre, nTargetRadius, extra, ref units2);
    }

    public void __HandleRangedAttackRectCrossArea(IEntity attacker, Vector2 targetPos, Vector2 targetInitPos, Vector2 attackerInitPos,
        ref List<IMapUnit> units, ref List<IMapUnit> units2, int nTargetRadius)
    {
        // The arms overlap around the attacker, so one unit may be found by several of them.
        // Collecting by SID keeps it to one entry, and so to one damage report.
        List<IMapUnit> mainTable = spare.MainTable;
        List<IMapUnit> extraTable = spare.ExtraTable;
        HashSet<uint> mainSids = spare.MainSids;
        HashSet<uint> extraSids = spare.ExtraSids;
        mainTable.Clear();
        extraTable.Clear();
        mainSids.Clear();
        extraSids.Clear();
        foreach (Vector2 dir in CrossDirections)
        {
            // The direction is one of the four axes, so the arms do not turn towards the target.
            RectArea(attacker, attackerInitPos, new FixedVector2(dir.x, dir.y), ref units, ref units2);
            MoveInto(units, mainTable, mainSids);
            MoveInto(units2, extraTable, extraSids);
        }
        // MoveInto has emptied both lists after the last arm; otherwise the units of that arm
        // would now be in them twice.
        units.AddRange(mainTable);
        units2.AddRange(extraTable);
        mainTable.Clear();
        extraTable.Clear();
    }

    // Keeps the first appearance of each SID; the set only answers membership.
    private static void MoveInto(List<IMapUnit> from, List<IMapUnit> table, HashSet<uint> sids)
    {
        foreach (IMapUnit unit in from)
        {
            IEntity? entity = unit.GetEntity();
            if (entity != null && sids.Add(entity.GetSID()))
                table.Add(unit);
        }
        // Hands the next arm an empty list.
        from.Clear();
    }

    /// <summary>Keeps the units whose body overlaps the circle (strict test), in their order.</summary>
    public void __FilterCircleUnit(Vector2 vCenterPos, int nRadius, int nDamageRadius, ref List<IMapUnit> units)
    {
        if (units == null)
            return;
        // Compacts the list in place: kept never runs ahead of i, so no unread entry is
        // overwritten, and the tail is cut off at the end.
        int kept = 0;
        for (int i = 0; i < units.Count; i++)
        {
            IMapUnit unit = units[i];
            IEntity? entity = unit.GetEntity();
            IMapUnit? own = entity?.GetMapUnit();
            if (entity == null || own == null)
                continue;
            // The first cast makes the whole sum 64-bit, so it cannot overflow. With a body of 30,
            // nRadius 20 and nDamageRadius 100 the limit is 150: a unit at 149 stays, one at 150
            // is dropped.
            long limit = (long)entity.GetCollisionRadius() + nRadius + nDamageRadius;
            if (Skill.getDistanceFixed(vCenterPos, own.GetPosition()).ToInt() < limit)
                units[kept++] = unit;
        }
        units.RemoveRange(kept, units.Count - kept);
    }

    /// <summary>Keeps the units inside the rectangle or whose body reaches one of its edges, in
    /// their order; none without a rectangle.</summary>
    public void __FilterRectangleUnit(IEntity attacker, Vector2 ptStart, Vector2 ptEnd, int nWidth, ref List<IMapUnit> units)
    {
        if (units == null)
            return;
        Vector2[]? corners = null;
        m_oBattleField.GetBattleMap()?.GetRectangleCoordinate(ptStart, ptEnd, nWidth, ref corners);
        // Without a map corners stays null, so this also covers that case. The tests below read
        // four corners, taken in order around the rectangle.
        if (corners == null || corners.Length < 4)
        {
            units.Clear();
            return;
        }
        int kept = 0;
        for (int u = 0; u < units.Count; u++)
        {
            IMapUnit unit = units[u];
            IEntity? entity = unit.GetEntity();
            IMapUnit? own = entity?.GetMapUnit();
            if (entity == null || own == null)
                continue;
            Vector2 p = own.GetPosition();
            // The centre test comes first because a unit deep inside may be further than its
            // radius from all four edges.
            if (bIsPosInRectangle(p, corners))
            {
                units[kept++] = unit;
                continue;
            }
            int radius = entity.GetCollisionRadius();
            for (int i = 0; i < 4; i++)
            {
                Vector2 a = corners[i];
                // The remainder joins the last corner to the first, closing the outline.
                Vector2 b = corners[(i + 1) % 4];
                // An edge without length adds nothing, as its point is also an end of the
                // neighbouring edges.
                if (a == b)
                    continue;
                // A body that just touches the edge counts as hit, unlike in the circle test,
                // where touching is not enough.
                if (GetDistancePosToLine(a, b, p).ToInt() <= radius)
                {
                    units[kept++] = unit;
                    // Leaving at the first edge reached keeps a unit near a corner from being
                    // stored twice.
                    break;
                }
            }
        }
        units.RemoveRange(kept, units.Count - kept);
    }

    /// <summary>Edges included. Each cross product is a 32-bit value, so their 64-bit products
    /// cannot overflow.</summary>
    public static bool bIsPosInRectangle(Vector2 vPos, Vector2[] arrVertex) =>
        GetCross(arrVertex[0], arrVertex[1], vPos) * GetCross(arrVertex[2], arrVertex[3], vPos) >= 0
        && GetCross(arrVertex[1], arrVertex[2], vPos) * GetCross(arrVertex[3], arrVertex[0], vPos) >= 0;

    /// <summary>(p - a) x (b - a) in 32-bit integers as every peer computes it (it wraps for
    /// points more than about 46000 apart), widened to 64 bits.</summary>
    public static long GetCross(Vector2 a, Vector2 b, Vector2 p) =>
        unchecked((p.y - a.y) * (b.x - a.x) - (p.x - a.x) * (b.y - a.y));

    /// <summary>Distance from vc to the segment va-vb, all in Fixed (products beyond 32 integer
    /// bits saturate, as on every peer).</summary>
    public static Fixed GetDistancePosToLine(Vector2 va, Vector2 vb, Vector2 vc)
    {
        FixedVector2 a = new(va.x, va.y), b = new(vb.x, vb.y), c = new(vc.x, vc.y);
        // Coinciding ends have to be handled here, since len2 would be 0 and the division at the
        // end would fail.
        if (va == vb)
            return FixedVector2.Distance(c, a);
        FixedVector2 ab = b - a;
        // t is the projection on the segment, scaled by its squared length, which saves a division
        // until it is needed. For va (0, 0), vb (10, 0) and vc (4, 3), t is 40 and len2 is 100, so
        // the nearest point is (4, 0) and the distance 3. For vc (-2, 3), t is -20 and the
        // distance to va counts.
        Fixed t = FixedVector2.Dot(ab, c - a);
        if (t < Fixed.Zero)
            return FixedVector2.Distance(c, a);
        Fixed len2 = FixedVector2.Dot(ab, ab);
        // The projection falls beyond vb, so vb is the nearest point.
        if (t > len2)
            return FixedVector2.Distance(c, b);
        return FixedVector2.Distance(c, a + ab * (t / len2));
    }

    public void __AdjustTargetPos(IEntity attacker)
    {
        if (m_bIsAdjust)
            return;
        // Set before the checks, so the first call uses up the adjustment even if it changes
        // nothing. A repeat would measure from wherever the attacker stands by then.
        m_bIsAdjust = true;
        SkillProp? prop = Prop;
        if (prop == null || (prop.AttackType != 3 && prop.AttackType != 10) || param.points == null || param.points.Length == 0)
            return;
        Vector2 s = PositionOf(attacker);
        Fixed length = prop.DamageRange2 + (Fixed)attacker.GetCollisionRadius();
        Vector2 p = param.points[0];
        FixedVector2 u = Skill.Direction(s, p);
        // Keeps the aimed direction but moves the point to full range: from (0, 0) with a length
        // of 300, an aim at (100, 0) becomes (300, 0). The array is changed in place, so anyone
        // holding it sees the new point.
        param.points[0] = s + new Vector2((u.x * length).ToInt(), (u.y * length).ToInt());
        param.Victims = spare.NoVictim();
    }

    /// <summary>The nearest living camp base or building of the other camps (bSelfBaseFlag false)
    /// or of the own camp; a distance that cannot be measured never counts as nearest.</summary>
    public IEntity? GetTargetEntity(IEntity? oEntity, bool bSelfBaseFlag, int nEntityType)
    {
        IBattleField? field = oEntity?.GetBattleField();
        IEntityManager? manager = field?.GetEntityManager();
        CreateEntityContext? own = oEntity?.GetCreateEntityContext();
        if (oEntity == null || manager == null || own == null)
            return null;
        // nEntityType is a bit mask: 1 asks for class 6, 2 for class 2, 3 for both, and 0 is
        // treated like 1.
        List<uint>? bases = nEntityType == 0 || (nEntityType & 0x1) != 0 ? manager.GetEntityListByClass(6) : null;
        List<uint>? buildings = (nEntityType & 0x2) != 0 ? manager.GetEntityListByClass(2) : null;
        if (bases == null && buildings == null)
            return null;
        int best = int.MaxValue;
        IEntity? result = null;
        Consider(bases);
        Consider(buildings);
        return result;

        // best and result are shared by both calls, so the second list continues from the first. A
        // building wins only if it is strictly nearer than the best base, and among equals the
        // earlier one stays.
        void Consider(List<uint>? sids)
        {
            if (sids == null)
                return;
            foreach (uint sid in sids)
            {
                IEntity? e = manager.GetEntity(sid);
                if (e == null || e.GetEntityState() != EnEntityState.ALIVE || (!e.IsBase() && !e.IsBuilding()))
                    continue;
                CreateEntityContext? rec = e.GetCreateEntityContext();
                // Skips an entity if its being of the same camp differs from what was asked: with
                // bSelfBaseFlag false, an entity of the own camp gives true != false and is left
                // out.
                if (rec == null || (rec.CampID == own.CampID) != bSelfBaseFlag || e.GetMapUnit() == null)
                    continue;
                int d = skill.getDistance(oEntity, e);
                // A negative distance stands for one that could not be measured; without the first
                // test it would beat every real one.
                if (d >= 0 && d < best)
                {
                    best = d;
                    result = e;
                }
            }
        }
    }

    /// <summary>True leaves the entity out: everything but buildings of another camp.</summary>
    public bool __FilterNoBuildBase(IEntity entity)
    {
        // A null entity is left out as well, so callers need no check of their own.
        if (entity == null || !entity.IsBuilding())
            return true;
        return entity.GetCampID() == m_uiAttackCampID;
    }
}
