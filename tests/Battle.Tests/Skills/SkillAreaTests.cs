using BattleInterface;
using FixedPoint;
using SkillService;

namespace Battle.Tests.Skills;

public class SkillAreaTests
{
    private const int EnemyGroundCreature = 0x4101;

    /// <summary>A 5 x 5 grid of enemy units 100 apart from (300, 300) to (700, 700); the attacker
    /// stands at the given place (on the grid it takes that cell). Answers the hit table, one row
    /// per y: A attacker, X hit, . not hit.</summary>
    private static string HitTable(int attackType, int ax, int ay, int vx, int vy, string range, string range2 = "0",
        int[]? script = null, SkillWorld? world = null)
    {
        var w = world ?? new SkillWorld();
        var a = w.Add(ax, ay, camp: 1);
        a.SetPropValue((int)ENTITYPROP.prop_attack, 10);
        var cells = new Dictionary<(int, int), FakeEntity>();
        for (int y = 300; y <= 700; y += 100)
            for (int x = 300; x <= 700; x += 100)
                if (x != ax || y != ay)
                    cells[(x, y)] = w.Add(x, y, camp: 2);
        var row = SkillWorld.Row(1, attackType);
        row.strDamageRange = range + ";" + range2;
        row.nTargetType = EnemyGroundCreature;
        w.Skill(row);
        foreach (int s in script ?? [])
            w.Random.Script.Enqueue(s);
        uint[]? victims = cells.TryGetValue((vx, vy), out var v) ? [v.GetSID()] : null;
        var inst = SkillDriver.Use(w, 1, a.GetSID(), victims);
        inst.update();
        var hit = new HashSet<uint>();
        while (inst.getDamageReport() is { } d)
            Assert.True(hit.Add(d.EntityID), "one report per unit");
        var rows = new List<string>();
        for (int y = 300; y <= 700; y += 100)
        {
            var line = new char[5];
            for (int x = 300; x <= 700; x += 100)
                line[(x - 300) / 100] = x == ax && y == ay ? 'A' : hit.Contains(cells[(x, y)].GetSID()) ? 'X' : '.';
            rows.Add(new string(line));
        }
        return string.Join("|", rows);
    }

    [Theory]
    // Rectangle from the attacker (100, 500) towards the target (700, 500): width 100, length
    // 300 + 200 margin, so it ends at x 600 and the target itself is beyond its far end.
    [InlineData(3, 100, 500, 700, 500, "100", "300", ".....|.....|XXXX.|.....|.....")]
    // Circles of radius 150 around the target (500, 500): the cell and its eight neighbours.
    [InlineData(4, 150, 150, 500, 500, "150", "0", ".....|.XXX.|.XXX.|.XXX.|.....")]
    [InlineData(5, 150, 150, 500, 500, "150", "0", ".....|.XXX.|.XXX.|.XXX.|.....")]
    [InlineData(6, 150, 150, 500, 500, "150", "0", ".....|.XXX.|.XXX.|.XXX.|.....")]
    // Radius 100 is strict: the four neighbours at exactly 100 stay out.
    [InlineData(4, 150, 150, 500, 500, "100", "0", ".....|.....|..X..|.....|.....")]
    // Around the attacker standing in the middle.
    [InlineData(7, 500, 500, 0, 0, "150", "0", ".....|.XXX.|.XAX.|.XXX.|.....")]
    // One of the nine, drawn at random (the draw answers index 4, then 8).
    [InlineData(8, 150, 150, 500, 500, "150", "0", ".....|.....|..X..|.....|.....", new[] { 4 })]
    [InlineData(9, 150, 150, 500, 500, "150", "0", ".....|.....|.....|...X.|.....", new[] { 8 })]
    // Cross of four arms of width 100 and length 0 + 200 margin from the attacker.
    [InlineData(10, 500, 500, 0, 0, "100", "0", "..X..|..X..|XXAXX|..X..|..X..")]
    // A width below 2 has no rectangle at all, although the widened query finds units.
    [InlineData(3, 100, 500, 700, 500, "1", "300", ".....|.....|.....|.....|.....")]
    public void Hit_tables(int attackType, int ax, int ay, int vx, int vy, string range, string range2, string expected,
        int[]? script = null)
    {
        Assert.Equal(expected, HitTable(attackType, ax, ay, vx, vy, range, range2, script));
    }

    [Fact]
    public void Random_picks_draw_exactly_once_and_not_at_all_without_candidates()
    {
        foreach (int type in new[] { 8, 9 })
        {
            var w = new SkillWorld();
            HitTable(type, 150, 150, 500, 500, "150", world: w);
            Assert.Equal(new[] { (0, 9) }, w.Random.Draws);

            var empty = new SkillWorld();
            var a = empty.Add(100, 100);
            var v = empty.Add(1500, 1500, camp: 2);
            var row = SkillWorld.Row(1, type);
            row.strDamageRange = "100";
            row.nTargetType = 0x1000; // only the attacker itself, which is not in the area
            empty.Skill(row);
            var inst = SkillDriver.Use(empty, 1, a.GetSID(), [v.GetSID()]);
            inst.update();
            Assert.Null(inst.getDamageReport());
            Assert.Empty(empty.Random.Draws);
        }
    }

    [Fact]
    public void Target_filter_leaves_out_friends_flyers_and_buildings_unless_the_mask_has_them()
    {
        var w = new SkillWorld();
        var a = w.Add(500, 500, camp: 1);
        var friend = w.Add(550, 500, camp: 1);
        var flyer = w.Add(450, 500, camp: 2, move: 2);
        var building = w.Add(500, 550, camp: 2, cls: 2);
        var enemy = w.Add(500, 450, camp: 2);
        var row = SkillWorld.Row(1, 7);
        row.strDamageRange = "100";
        row.nTargetType = EnemyGroundCreature;
        w.Skill(row);
        var inst = SkillDriver.Use(w, 1, a.GetSID());
        inst.update();
        Assert.Equal(enemy.GetSID(), inst.getDamageReport()!.EntityID);
        Assert.Null(inst.getDamageReport());

        row.nSkillID = 2;
        row.nTargetType = 0x4000 | 0x2000 | 0x1000 | 0x1 | 0x2 | 0x100 | 0x200;
        w.Skill(row);
        var all = SkillDriver.Use(w, 2, a.GetSID());
        all.update();
        var hit = new List<uint>();
        while (all.getDamageReport() is { } d)
            hit.Add(d.EntityID);
        Assert.Equal(new[] { a, friend, flyer, building, enemy }.Select(e => e.GetSID()).OrderBy(s => s), hit.OrderBy(s => s));
    }

    [Fact]
    public void Extra_area_only_raises_the_damage_of_units_in_the_main_area()
    {
        var w = new SkillWorld();
        var a = w.Add(100, 100, camp: 1);
        a.SetPropValue((int)ENTITYPROP.prop_attack, 100);
        var centre = w.Add(500, 500, camp: 2);
        var near = w.Add(600, 500, camp: 2);
        var row = SkillWorld.Row(1, 4);
        row.strDamageRange = "150";
        row.nExtralDamage = "50";
        row.nPercentExtralDamage = "100";
        w.Skill(row);
        var inst = SkillDriver.Use(w, 1, a.GetSID(), [centre.GetSID()]);
        inst.update();
        var got = new Dictionary<uint, int>();
        while (inst.getDamageReport() is { } d)
            got[d.EntityID] = d.DamagePoint;
        Assert.Equal(200, got[centre.GetSID()]);
        Assert.Equal(100, got[near.GetSID()]);

        // Main 50, extra 300: the neighbour is only in the extra area and takes nothing.
        row.nSkillID = 2;
        row.strDamageRange = "50";
        row.nExtralDamage = "300";
        w.Skill(row);
        var inst2 = SkillDriver.Use(w, 2, a.GetSID(), [centre.GetSID()]);
        inst2.update();
        Assert.Equal(centre.GetSID(), inst2.getDamageReport()!.EntityID);
        Assert.Null(inst2.getDamageReport());
    }

    [Fact]
    public void Circle_and_rectangle_edges_with_collision_radii()
    {
        // Circle: hit while the centre distance is below radius + range (strict).
        var w = new SkillWorld();
        var a = w.Add(100, 100);
        var target = w.Add(1000, 1000, camp: 2);
        var edge = w.Add(1150, 1000, camp: 2, radius: 50);   // 150 = 50 + 100: out
        var inside = w.Add(1000, 1149, camp: 2, radius: 50); // 149: in
        var row = SkillWorld.Row(1, 4);
        row.strDamageRange = "100";
        w.Skill(row);
        var inst = SkillDriver.Use(w, 1, a.GetSID(), [target.GetSID()]);
        inst.update();
        var hit = new List<uint>();
        while (inst.getDamageReport() is { } d)
            hit.Add(d.EntityID);
        Assert.Contains(inside.GetSID(), hit);
        Assert.DoesNotContain(edge.GetSID(), hit);

        // Rectangle from (100, 100) along +x, width 100 (half 50): a unit 80 beside the axis
        // with radius 30 touches the side and is hit; one 81 beside it is not.
        var w2 = new SkillWorld();
        var a2 = w2.Add(100, 100);
        var t2 = w2.Add(1000, 100, camp: 2);
        var touch = w2.Add(300, 180, camp: 2, radius: 30);
        var miss = w2.Add(400, 181, camp: 2, radius: 30);
        var row2 = SkillWorld.Row(2, 3);
        row2.strDamageRange = "100;300";
        w2.Skill(row2);
        var inst2 = SkillDriver.Use(w2, 2, a2.GetSID(), [t2.GetSID()]);
        inst2.update();
        var hit2 = new List<uint>();
        while (inst2.getDamageReport() is { } d)
            hit2.Add(d.EntityID);
        Assert.Contains(touch.GetSID(), hit2);
        Assert.DoesNotContain(miss.GetSID(), hit2);
    }

    [Theory]
    // type 5 centres on the target where it is now, type 6 and 9 where it was at the start
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(9, false)]
    public void Circle_follows_the_target_or_stays_at_the_start_target_position(int attackType, bool follows)
    {
        var w = new SkillWorld();
        var a = w.Add(100, 100);
        var v = w.Add(1000, 1000, camp: 2);
        var row = SkillWorld.Row(1, attackType);
        row.strDamageRange = "100";
        row.nHitTime = 200;
        row.nTargetType = EnemyGroundCreature;
        w.Skill(row);
        var inst = SkillDriver.Use(w, 1, a.GetSID(), [v.GetSID()]);
        inst.update();
        Vector2 to = new(1500, 1000);
        w.Map.MoveUnitAdaptable(v.Unit!, ref to, true);
        inst.update();
        inst.update();
        Assert.Equal(follows, inst.getDamageReport() != null);
        Assert.True(inst.isFinish());
    }

    [Theory]
    // add-buff times: self reports per hit, reports per hit for the two units in the area
    [InlineData(0u, "1,1,1", "2,2,2")]
    [InlineData(1u, "1,0,0", "2,0,0")]
    [InlineData(2u, "0,0,0", "0,0,0")]
    public void Area_buffs_follow_the_add_times(uint addTimes, string self, string others)
    {
        var w = new SkillWorld();
        var a = w.Add(100, 100);
        var v = w.Add(1000, 1000, camp: 2);
        w.Add(1050, 1000, camp: 2);
        var row = SkillWorld.Row(1, 4);
        row.strDamageRange = "100";
        row.nTargetType = EnemyGroundCreature;
        row.nAddBuffTimes = addTimes;
        row.nAttackNumber = 3;
        row.nBuffIDs = [3];
        row.nBuffLevels = [1];
        row.nBuffTargetTypes = [0x7FFF];
        row.nBuffIsContainSelf = [1];
        w.Skill(row);
        var inst = SkillDriver.Use(w, 1, a.GetSID(), [v.GetSID()]);
        var onSelf = new List<int>();
        var onOthers = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            inst.update();
            var reports = new List<BuffReport>();
            while (inst.getBuffReport() is { } b)
                reports.Add(b);
            onSelf.Add(reports.Count(b => b.EntityID == a.GetSID()));
            onOthers.Add(reports.Count(b => b.EntityID != a.GetSID()));
            Assert.Equal(2, Drain(inst).Count);
        }
        Assert.Equal(self, string.Join(",", onSelf));
        Assert.Equal(others, string.Join(",", onOthers));
    }

    private static List<DamageReport> Drain(ISkillInstance inst)
    {
        var list = new List<DamageReport>();
        while (inst.getDamageReport() is { } d)
            list.Add(d);
        return list;
    }

    [Fact]
    public void Cross_lists_a_unit_in_two_arms_once()
    {
        var w = new SkillWorld();
        var a = w.Add(500, 500);
        var onTop = w.Add(500, 500, camp: 2);
        var row = SkillWorld.Row(1, 10);
        row.strDamageRange = "100";
        row.nTargetType = EnemyGroundCreature;
        w.Skill(row);
        var inst = SkillDriver.Use(w, 1, a.GetSID());
        inst.update();
        Assert.Equal(onTop.GetSID(), inst.getDamageReport()!.EntityID);
        Assert.Null(inst.getDamageReport());
    }

    [Fact]
    public void Rectangle_target_point_is_corrected_once_to_the_area_length()
    {
        var w = new SkillWorld();
        var a = w.Add(100, 100, radius: 20);
        var row = SkillWorld.Row(1, 3);
        row.strDamageRange = "100;300";
        w.Skill(row);
        var p = new SkillParameters { AttackerID = a.GetSID(), points = [new Vector2(100, 1500)] };
        var r = new SkillResult();
        // A single point farther than the attack range is refused.
        Assert.Null(w.Skills.getSkill(1)!.doIt(ref p, ref r));
        Assert.Equal(SkillResultStatus.SRS_TOO_FAR, r.status);
        p.points = [new Vector2(100, 900)];
        var inst = (CSkillInstance)w.Skills.getSkill(1)!.doIt(ref p, ref r)!;
        inst.update();
        // 300 + the attacker's radius 20 along +y.
        Assert.Equal(new Vector2(100, 420), inst.getTargetPosition(a, false));
        Assert.Equal(new Vector2(100, 420), inst.getThrowReport()!.HitPosition);
        // The caller's array is the caller's: the instance corrected its own copy.
        Assert.Equal(new Vector2(100, 900), p.points![0]);
    }

    [Theory]
    // The square (0,0)-(50000,50000): from (25000, 25000) every cross product is 1.25e9 and fits.
    // From (49000, 49000) (and likewise (1000, 1000)) two of them are 49000 * 50000 = 2.45e9,
    // which wraps in 32 bits to -1844967296 against +5e7 for the opposite edge: outside.
    // From (50001, 25000) the last edge gives 50001 * 50000, wrapping to -1794917296, against
    // -50000 for its opposite edge: inside.
    [InlineData(25000, 25000, true)]
    [InlineData(49000, 49000, false)]
    [InlineData(1000, 1000, false)]
    [InlineData(50000, 25000, true)]   // on an edge: 0 for it
    [InlineData(50001, 25000, true)]
    public void Rectangle_inside_test_takes_32_bit_cross_products(int px, int py, bool inside)
    {
        Vector2[] corners = [new(0, 0), new(50000, 0), new(50000, 50000), new(0, 50000)];
        Assert.Equal(inside, CSkillInstance.bIsPosInRectangle(new Vector2(px, py), corners));
        // 50000 * 50000 = 2.5e9 wraps to 2.5e9 - 2^32.
        Assert.Equal(-1794967296L, CSkillInstance.GetCross(corners[0], corners[1], new Vector2(0, 50000)));
    }

    [Theory]
    [InlineData(0, 0, 1000, 0, 500, 300, 300)]
    [InlineData(0, 0, 1000, 0, -300, 400, 500)]
    [InlineData(0, 0, 1000, 0, 1300, -400, 500)]
    [InlineData(5, 5, 5, 5, 8, 9, 5)]
    // A long segment: t = 5e9 and the squared length 1e10 both saturate to the largest Fixed,
    // so t / length^2 = 1 and the foot is the far end, 50000 away.
    [InlineData(0, 0, 100000, 0, 50000, 7, 50000)]
    [InlineData(0, 0, 40000, 0, 20000, 7, 7)]
    public void Distance_to_a_segment(int ax, int ay, int bx, int by, int cx, int cy, int expected)
    {
        Fixed d = CSkillInstance.GetDistancePosToLine(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy));
        Assert.Equal(expected, d.ToInt());
    }
}
