/*
 * Checks how a skill is built from its table row and how a use of it is accepted or refused. Each
 * test makes its own SkillWorld, changes a row from SkillWorld.Row (id, attack type) and registers
 * it with w.Skill, after which w.Skills.getSkill answers for that id. Rows are filled in before
 * they are registered, since a built skill is kept and handed out again. Uses go through doIt,
 * which sets status, CD and StiffTime on the result passed by ref and returns an instance when the
 * use is accepted.
 */
using BattleInterface;
using FixedPoint;
using SkillService;

namespace Battle.Tests.Skills;

public class SkillManagerTests
{
    /// <summary>
    /// A miss is not remembered: both calls for the absent row 5 reach the table, so the count is
    /// 2. Once the row is there, the third look-up builds the skill, and later calls return the
    /// same object and the same SkillProp, leaving the count at 3.
    /// </summary>
    [Fact]
    public void Skills_are_built_once_and_missing_rows_are_looked_up_again()
    {
        var w = new SkillWorld();
        Assert.Null(w.Skills.getSkill(5));
        Assert.Null(w.Skills.getSkill(5));
        Assert.Equal(2, w.Scheme.SkillLookUps);
        w.Scheme.Skills.Add(SkillWorld.Row(5, 2));
        ISkill first = w.Skills.getSkill(5)!;
        Assert.IsType<NormalAttackSkill>(first);
        Assert.Same(first, w.Skills.getSkill(5));
        Assert.Same(first.getSkillProp(), w.Skills.getSkill(5)!.getSkillProp());
        Assert.Equal(3, w.Scheme.SkillLookUps);
    }

    /// <summary>
    /// Row texts are parsed to fixed point and compared with exact fractions instead of
    /// floating-point numbers: "1.25" is 5/4 and "650.5" is 1301/2. An empty text reads 0.
    /// </summary>
    [Fact]
    public void Properties_from_the_row()
    {
        var w = new SkillWorld();
        var row = SkillWorld.Row(1, 3);
        row.nAttackEffect = 11;
        row.nTrap = 4;
        row.nDamageScale = "1.25";
        row.nAttackRange = "650.5";
        row.nFlySpeed = "1200";
        // The text is split at the semicolon into DamageRange and DamageRange2; a text with one
        // number leaves the second at 0.
        row.strDamageRange = "300;500";
        row.nChargeSpeed = "";
        row.mChargeDistance = "abc";
        row.nHitBackSpeed = "0.0001";
        row.nBuffIDs = [1, 2];
        SkillProp p = w.Skill(row).getSkillProp();
        Assert.Equal((11u, 4u, 3), (p.AttackEffect, p.uiTrapID, p.AttackType));
        Assert.Equal(Fixed.FromFraction(5, 4), p.DamageScale);
        Assert.Equal(Fixed.FromFraction(1301, 2), p.AttackRange);
        Assert.Equal((Fixed)1200, p.flySpeed);
        Assert.Equal(((Fixed)300, (Fixed)500), (p.DamageRange, p.DamageRange2));
        Assert.Equal(Fixed.Zero, p.ChargeSpeed);
        // A malformed text reads 0 and is logged as an error.
        Assert.Equal(Fixed.Zero, p.ChargeDistance);
        Assert.Contains(w.Logs, l => l.level == 2 && l.text.Contains("'abc'"));
        Assert.Equal((Fixed)1 / (Fixed)10000, p.HitBackSpeed);
        // The property holds the row's own array, not a copy, so a later change to an element of
        // the row's array shows in the skill.
        Assert.Same(row.nBuffIDs, p.BuffIDs);

        var single = SkillWorld.Row(2, 4);
        single.strDamageRange = "300";
        SkillProp q = w.Skill(single).getSkillProp();
        Assert.Equal(((Fixed)300, Fixed.Zero), (q.DamageRange, q.DamageRange2));
    }

    /// <summary>
    /// Each type is written as three places, R for ranged, A for area and L for lock target, with a
    /// dash for no: type 5 gives RAL, type 1 gives R-L. Types 0 and 11 answer no to all three.
    /// </summary>
    [Fact]
    public void Attack_type_masks()
    {
        var w = new SkillWorld();
        var table = new List<string>();
        for (int t = 0; t <= 11; t++)
        {
            // Each type gets an id of its own, 100 to 111, so that no two rows share a skill.
            Skill s = w.Skill(SkillWorld.Row((uint)(100 + t), t));
            table.Add(t + ":" + (s.isRangedAttack() ? "R" : "-") + (s.isAreaAttack() ? "A" : "-") + (s.isLockTarget() ? "L" : "-"));
        }
        Assert.Equal("0:---|1:R-L|2:--L|3:RA-|4:-A-|5:RAL|6:RA-|7:-A-|8:-A-|9:RA-|10:RA-|11:---", string.Join("|", table));
        // Made directly and given no row, so the three questions answer false and doIt refuses
        // without an instance.
        var bare = new Skill(w.Skills, 1);
        Assert.False(bare.isRangedAttack() || bare.isAreaAttack() || bare.isLockTarget());
        var p = new SkillParameters();
        var r = new SkillResult();
        Assert.Null(bare.doIt(ref p, ref r));
        Assert.Equal(SkillResultStatus.SRS_TARGET_INVALID, r.status);
    }

    /// <summary>
    /// The two limits differ. A victim is accepted at a gap equal to the range, while a point must
    /// be below it: 620 - 500 - 20 = 100 is refused and 99 is accepted. The victim's gap does not
    /// stop an area skill, nor the point's gap a non-area skill, and lists of two far victims or
    /// two far points pass as well.
    /// </summary>
    public static TheoryData<string, int, SkillResultStatus> Conditions() => new()
    {
        // case, attack type, status. Attacker (500, 500) radius 20, range 100.
        { "no attacker", 2, SkillResultStatus.SRS_ATTACKER_NOEXIST },
        { "empty victims", 2, SkillResultStatus.SRS_TARGET_NOEXIST },
        { "missing victim", 2, SkillResultStatus.SRS_TARGET_NOEXIST },
        { "victim gap equals range", 2, SkillResultStatus.SRS_OK },
        { "victim gap above range", 2, SkillResultStatus.SRS_TOO_FAR },
        { "victim far, area skill", 4, SkillResultStatus.SRS_OK },
        { "two far victims", 2, SkillResultStatus.SRS_OK },
        // Not measurable: getDistance -1, gap max(0, -1 - 20 - 40) = 0, within range 0.
        { "victim on another map", 2, SkillResultStatus.SRS_OK },
        { "point gap equals range", 4, SkillResultStatus.SRS_TOO_FAR },
        { "point gap below range", 4, SkillResultStatus.SRS_OK },
        { "point far, non-area skill", 2, SkillResultStatus.SRS_OK },
        { "two far points", 4, SkillResultStatus.SRS_OK },
        { "point, attacker off the map", 4, SkillResultStatus.SRS_OK },     // gap max(0, -1 - 20) = 0 < 100
        { "no victims, no points", 2, SkillResultStatus.SRS_OK },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Condition_checks(string name, int attackType, SkillResultStatus expected)
    {
        var w = new SkillWorld();
        var a = w.Add(500, 500, radius: 20);
        var near = w.Add(660, 500, camp: 2, radius: 40); // gap 160 - 20 - 40 = 100
        // One unit further than near: 161 - 20 - 40 = 101, just over the range of 100.
        var far = w.Add(661, 500, camp: 2, radius: 40);
        var row = SkillWorld.Row(1, attackType);
        row.nAttackRange = "100";
        w.Skill(row);
        var p = new SkillParameters { AttackerID = a.GetSID() };
        switch (name)
        {
            case "no attacker": p.AttackerID = 77; break;
            case "empty victims": p.Victims = []; break;
            case "missing victim": p.Victims = [77]; break;
            case "victim gap equals range": p.Victims = [near.GetSID()]; break;
            case "victim gap above range":
            case "victim far, area skill": p.Victims = [far.GetSID()]; break;
            // The same victim twice makes a list of two; it is the length of the list, not
            // different targets, that lets the use pass.
            case "two far victims": p.Victims = [far.GetSID(), far.GetSID()]; break;
            case "victim on another map":
                // AddUnit may answer null, and the fallback then makes a unit on another new map,
                // so either way the victim's map is not the attacker's.
                far.Unit = new BattleLogic.CBattleMap(w).AddUnit(Vector2.ZERO) ?? new BattleLogic.CMapUnit(new BattleLogic.CBattleMap(w));
                p.Victims = [far.GetSID()];
                // Range 0 is the tightest limit that a gap of 0 still meets, since a victim at the
                // limit is accepted. The changed row is registered again before the use.
                row.nAttackRange = "0";
                w.Skill(row);
                break;
            case "point gap equals range": p.points = [new Vector2(620, 500)]; break;
            case "point gap below range": p.points = [new Vector2(619, 500)]; break;
            case "point far, non-area skill": p.points = [new Vector2(1900, 500)]; break;
            case "two far points": p.points = [new Vector2(1900, 500), new Vector2(1900, 500)]; break;
            case "point, attacker off the map":
                a.Unit = null;
                p.points = [new Vector2(510, 500)];
                break;
        }
        var r = new SkillResult();
        ISkillInstance? inst = w.Skills.getSkill(1)!.doIt(ref p, ref r);
        Assert.Equal(expected, r.status);
        Assert.Equal(expected == SkillResultStatus.SRS_OK, inst != null);
    }

    /// <summary>
    /// Both times are divided by the attack speed and cut to whole numbers: 1000 / 3 gives 333. A
    /// speed of 0 or below leaves them unscaled, and a negative time in the row is answered as 0.
    /// </summary>
    [Theory]
    // cd, stiff, attack speed: answered cd, stiff
    [InlineData(1000, 300, "1", 1000, 300)]
    [InlineData(1000, 300, "2", 500, 150)]
    [InlineData(1000, 300, "0", 1000, 300)]
    [InlineData(1000, 300, "-1", 1000, 300)]
    [InlineData(-5, -1, "2", 0, 0)]
    [InlineData(1000, 1000, "3", 333, 333)]
    public void Cooldown_and_stiff_time_scale_with_attack_speed(int cd, int stiff, string speed, int expectedCd, int expectedStiff)
    {
        var w = new SkillWorld();
        var a = w.Add(500, 500);
        a.AttackSpeed = BattleCommon.Utility.StringToFixed(speed);
        var row = SkillWorld.Row(1, 2);
        row.nCD = cd;
        row.nStiffTime = stiff;
        w.Skill(row);
        var p = new SkillParameters { AttackerID = a.GetSID() };
        var r = new SkillResult();
        w.Skills.getSkill(1)!.doIt(ref p, ref r);
        Assert.Equal((expectedCd, expectedStiff), (r.CD, r.StiffTime));
    }

    /// <summary>
    /// The point leaves start and goes the given distance in the direction from p1 to p2: (300,
    /// 400) has length 500, so distance 100 gives (60, 80). With p1 equal to p2 there is no
    /// direction and start comes back. With the limit on, each axis stops at its own end value:
    /// (-60, -80) against (-1000, -50) gives (-60, -50).
    /// </summary>
    [Theory]
    // p1, p2, start, distance, end max, limit: result
    [InlineData(0, 0, 0, 0, 5, 5, 100, 9, 9, true, 5, 5)]
    [InlineData(0, 0, 1000, 0, 0, 0, 300, 200, 0, true, 200, 0)]
    [InlineData(0, 0, 1000, 0, 0, 0, 300, 200, 0, false, 300, 0)]
    [InlineData(0, 0, 300, 400, 0, 0, 100, 1000, 1000, true, 60, 80)]
    [InlineData(0, 0, -300, -400, 0, 0, 100, -1000, -50, true, -60, -50)]
    public void Moving_a_point(int x1, int y1, int x2, int y2, int sx, int sy, int dis, int ex, int ey, bool limit, int rx, int ry)
    {
        Vector2 r = Skill.getPos(new(x1, y1), new(x2, y2), new(sx, sy), (Fixed)dis, new(ex, ey), limit);
        Assert.Equal(new Vector2(rx, ry), r);
    }

    /// <summary>
    /// The three logged causes are a missing entity, an entity without a map unit, and units whose
    /// maps differ. The log entries are compared in full, so a changed text or level breaks the
    /// test.
    /// </summary>
    [Fact]
    public void Distance_of_units_on_different_maps_is_unmeasurable_and_logged()
    {
        var w = new SkillWorld();
        var a = w.Add(0, 0);
        var b = w.Add(300, 400);
        Skill s = w.Skill(SkillWorld.Row(1, 2));
        Assert.Equal(500, s.getDistance(a, b));
        Assert.Equal(-1, s.getDistance(a, null));
        Assert.Contains(w.Logs, l => l == (2, "实体为空，获取距离失败", 3));
        b.Unit = null;
        Assert.Equal(-1, s.getDistance(a, b));
        Assert.Contains(w.Logs, l => l == (2, "地图单元为空，获取距离失败", 3));
        b.Unit = new BattleLogic.CBattleMap(w).AddUnit(Vector2.ZERO) ?? new BattleLogic.CMapUnit(new BattleLogic.CBattleMap(w));
        Assert.Equal(-1, s.getDistance(a, b));
        Assert.Contains(w.Logs, l => l == (2, "地图单元管理器为空或者源管理器与目的管理器不相等，获取距离失败。", 3));
        Assert.Equal(-1, Skill.getDistance(null, Vector2.ZERO));
    }
}
