using BattleCommon;
using BattleInterface;
using FixedPoint;

namespace SkillService;

/// <summary>
/// A skill definition built from its row: the condition checks of one use, the distance measures
/// and the attack-type tests. Its properties are shared by every use of the skill.
/// </summary>
public class Skill : ISkill
{
    // Bit (AttackType - 1) set: the type throws bullets (1, 3, 5, 6, 9, 10) ...
    private const int RangedMask = 0x335;
    // ... or keeps its first victim as the bullets' target (1, 2, 5).
    private const int LockMask = 0x13;

    protected readonly CSkillManager skillMgr;
    protected readonly uint id;
    internal SkillProp? prop;

    public Skill(CSkillManager inMgr, uint inID)
    {
        skillMgr = inMgr;
        id = inID;
    }

    public CSkillManager getSkillManager() => skillMgr;

    public virtual uint getID() => id;

    public SkillProp getSkillProp() => prop!;

    public void setSkillProp(SkillProp inProp) => prop = inProp;

    public virtual ISkillInstance? doIt(ref SkillParameters param, ref SkillResult result)
    {
        result.status = SkillResultStatus.SRS_TARGET_INVALID;
        return null;
    }

    /// <summary>A use of this skill: a finished use started again when there is one, else a new one.</summary>
    protected ISkillInstance Lend(SkillParameters param) => CSkillInstance.Lend(this, param);

    public bool isRangedAttack() => InMask(RangedMask);

    public bool isAreaAttack() => prop != null && prop.AttackType >= 3 && prop.AttackType <= 10;

    public bool isLockTarget() => InMask(LockMask);

    private bool InMask(int mask)
    {
        if (prop == null || prop.AttackType < 1 || prop.AttackType > 10)
            return false;
        return ((mask >> (prop.AttackType - 1)) & 1) != 0;
    }

    public virtual bool checkCondition(ref SkillParameters param, ref SkillResult result)
    {
        IBattleField field = skillMgr.getBattleField();
        IEntity? attacker = ExternalHelper.GetEntity(field, param.AttackerID);
        if (attacker == null)
        {
            result.status = SkillResultStatus.SRS_ATTACKER_NOEXIST;
            return false;
        }

        if (param.Victims != null)
        {
            IEntity? victim = param.Victims.Length == 0 ? null : ExternalHelper.GetEntity(field, param.Victims[0]);
            if (victim == null)
            {
                result.status = SkillResultStatus.SRS_TARGET_NOEXIST;
                return false;
            }
            if (param.Victims.Length == 1 && !isAreaAttack() && !CheckDistance(attacker, victim))
            {
                result.status = SkillResultStatus.SRS_TOO_FAR;
                return false;
            }
        }

        if (param.points != null && param.points.Length == 1 && isAreaAttack() && !CheckDistance(attacker, param.points[0]))
        {
            result.status = SkillResultStatus.SRS_TOO_FAR;
            return false;
        }

        result.status = SkillResultStatus.SRS_OK;
        result.CD = Math.Max(prop?.CD ?? 0, 0);
        result.StiffTime = Math.Max(prop?.StiffTime ?? 0, 0);
        Fixed speed = attacker.GetAttackSpeed();
        if (speed > Fixed.Zero)
        {
            result.CD = ((Fixed)result.CD / speed).ToInt();
            result.StiffTime = ((Fixed)result.StiffTime / speed).ToInt();
        }
        return true;
    }

    /// <summary>The gap between the two bodies is at most the attack range. A distance that
    /// cannot be measured (-1) gives a gap of 0, as on every peer.</summary>
    public bool CheckDistance(IEntity oSrc, IEntity oDest)
    {
        int d = getDistance(oSrc, oDest);
        long gap = Math.Max(0L, (long)d - oSrc.GetCollisionRadius() - oDest.GetCollisionRadius());
        return new Fixed(gap) <= (prop?.AttackRange ?? Fixed.Zero);
    }

    /// <summary>The gap between the attacker's body and the point is below the attack range
    /// (strict, unlike the victim check). A distance that cannot be measured (-1) gives a gap of 0.</summary>
    public bool CheckDistance(IEntity oSrc, Vector2 dest)
    {
        int d = getDistance(oSrc, dest);
        long gap = Math.Max(0L, (long)d - oSrc.GetCollisionRadius());
        return new Fixed(gap) < (prop?.AttackRange ?? Fixed.Zero);
    }

    public static Fixed getDistanceFixed(Vector2 p1, Vector2 p2) =>
        FixedVector2.Distance(new FixedVector2(p1.x, p1.y), new FixedVector2(p2.x, p2.y));

    public static int getDistance(Vector2 p1, Vector2 p2) => getDistanceFixed(p1, p2).ToInt();

    /// <summary>-1 when the entity is not on a map.</summary>
    public static int getDistance(IEntity? oSrc, Vector2 pos)
    {
        IMapUnit? unit = oSrc?.GetMapUnit();
        if (unit == null || unit.GetBattleMap() == null)
            return -1;
        return getDistance(unit.GetPosition(), pos);
    }

    /// <summary>-1, with an error line, when the two are not on one map.</summary>
    public int getDistance(IEntity? oSrc, IEntity? oDest)
    {
        IBattleField field = skillMgr.getBattleField();
        if (oSrc == null || oDest == null)
        {
            field.Log(2, "实体为空，获取距离失败", 3);
            return -1;
        }
        IMapUnit? src = oSrc.GetMapUnit();
        IMapUnit? dst = oDest.GetMapUnit();
        if (src == null || dst == null)
        {
            field.Log(2, "地图单元为空，获取距离失败", 3);
            return -1;
        }
        IBattleMap? map = src.GetBattleMap();
        if (map == null || !ReferenceEquals(map, dst.GetBattleMap()))
        {
            field.Log(2, "地图单元管理器为空或者源管理器与目的管理器不相等，获取距离失败。", 3);
            return -1;
        }
        return getDistance(src.GetPosition(), dst.GetPosition());
    }

    /// <summary>vStartPos moved by nDis in the direction vPos1 to vPos2; with bLimit no axis passes VEndMaxPos.</summary>
    public static Vector2 getPos(Vector2 vPos1, Vector2 vPos2, Vector2 vStartPos, Fixed nDis, Vector2 VEndMaxPos, bool bLimit)
    {
        Fixed d = getDistanceFixed(vPos1, vPos2);
        if (d == Fixed.Zero)
            return vStartPos;
        int x = unchecked(vStartPos.x + (new Fixed((long)vPos2.x - vPos1.x) * nDis / d).ToInt());
        int y = unchecked(vStartPos.y + (new Fixed((long)vPos2.y - vPos1.y) * nDis / d).ToInt());
        if (bLimit)
        {
            if (OppositeSides(x, vStartPos.x, VEndMaxPos.x))
                x = VEndMaxPos.x;
            if (OppositeSides(y, vStartPos.y, VEndMaxPos.y))
                y = VEndMaxPos.y;
        }
        return new Vector2(x, y);
    }

    /// <summary>The unit vector from one point towards another; each coordinate is divided by the
    /// length, so axis directions are exact. Equal points give the zero vector.</summary>
    internal static FixedVector2 Direction(Vector2 from, Vector2 to)
    {
        var d = new FixedVector2(new Fixed((long)to.x - from.x), new Fixed((long)to.y - from.y));
        Fixed len = d.Magnitude;
        if (len == Fixed.Zero)
            return FixedVector2.Zero;
        return new FixedVector2(d.x / len, d.y / len);
    }

    /// <summary>a and b lie on opposite sides of end; signs only, so no product can overflow.</summary>
    internal static bool OppositeSides(int a, int b, int end) =>
        Math.Sign((long)a - end) * Math.Sign((long)b - end) < 0;
}
