/*
 * Checks what a skill use puts out: damage points, buff reports, summon calls, traps and retarget
 * reports. The private Instance helper constructs a CSkillInstance directly, without doIt, so that
 * one step such as getDamagePoint, callMonsters or MarkEntity can be called alone, while
 * SkillDriver.Use starts a use that update then advances. Reports and calls wait in the instance
 * and are taken one at a time with getBuffReport, getTheCall and the like. Those answer null once
 * nothing is left, so a test drains them to count them.
 */
using BattleInterface;
using FixedPoint;
using SkillService;

namespace Battle.Tests.Skills;

public class SkillResultTests
{
    /// <summary>
    /// Registers the row before constructing the instance, because tests then fetch the same
    /// skill's properties through w.Skills.getSkill(1). Victims left null means a use without a
    /// victim.
    /// </summary>
    private static CSkillInstance Instance(SkillWorld w, cfg_Skill row, FakeEntity attacker, uint[]? victims = null)
    {
        Skill skill = w.Skill(row);
        return new CSkillInstance(skill, new SkillParameters { AttackerID = attacker.GetSID(), Victims = victims });
    }

    /// <summary>
    /// The victim's class picks the power: attack for class 1, build attack for classes 2 and 6.
    /// The damage is power * scale plus an extra, and special class 1 on a class 2 or 6 victim
    /// swaps in the royal extra: 40 * 2 + 7 = 87 against 40 * 2 + 20 = 100. In the extra area the
    /// percentage goes on top: 170 * 1.5 = 255. Fractions round down, below zero too: 3.3 gives 3
    /// and -3.3 gives -4.
    /// </summary>
    [Theory]
    // victim class, special class, attack, build attack, scale, extra, royal, extra area, percent: damage
    [InlineData(1, 0, 100, 0, "1.5", 20, 0, false, "0", 170)]
    [InlineData(1, 0, 100, 0, "1.5", 20, 0, true, "50", 255)]
    [InlineData(1, 0, 10, 0, "0.33", 0, 0, false, "0", 3)]
    [InlineData(2, 1, 100, 40, "2", 20, 7, false, "0", 87)]
    [InlineData(2, 0, 100, 40, "2", 20, 7, false, "0", 100)]
    [InlineData(6, 1, 100, 40, "1", 20, 7, false, "0", 47)]
    [InlineData(1, 0, 10, 0, "-0.33", 0, 0, false, "0", -4)]
    public void Damage_formula(int cls, int special, int attack, int build, string scale, int extra, int royal,
        bool extraArea, string percent, int expected)
    {
        var w = new SkillWorld();
        var a = w.Add(100, 100);
        a.SetPropValue((int)ENTITYPROP.prop_attack, attack);
        a.SetPropValue((int)ENTITYPROP.prop_build_attack, build);
        var v = w.Add(200, 100, camp: 2, cls: cls);
        v.SetPropValue((int)ENTITYPROP.prop_special_class, special);
        var row = SkillWorld.Row(1, 2);
        row.nDamageScale = scale;
        row.nExtraDamage = extra;
        row.nExtraRoyalDamage = royal;
        row.nPercentExtralDamage = percent;
        var inst = Instance(w, row, a);
        Assert.Equal(expected, inst.getDamagePoint(a, v, extraArea));
        // Both powers are logged, whichever of them the victim's class uses.
        Assert.Contains(w.Logs, l => l.text == "attackPower = " + attack + " buildPower = " + build && l.source == 1);
    }

    /// <summary>
    /// Add times 0 gives the hit buffs at each hit, 1 at the first hit, and 2 at none of the three.
    /// The attacker's own reports follow the same rule as the victim's.
    /// </summary>
    [Theory]
    // add-buff times, attack number: victim reports per hit, attacker (self) reports per hit
    [InlineData(0u, 3, "1,1,1", "1,1,1")]
    [InlineData(1u, 3, "1,0,0", "1,0,0")]
    [InlineData(2u, 3, "0,0,0", "0,0,0")]
    public void Hit_buffs_follow_the_add_times(uint addTimes, int number, string victimReports, string selfReports)
    {
        var w = new SkillWorld();
        var a = w.Add(100, 100);
        var v = w.Add(200, 100, camp: 2);
        var row = SkillWorld.Row(1, 2);
        row.nAddBuffTimes = addTimes;
        row.nAttackNumber = number;
        row.nBuffIDs = [3, 4];
        row.nBuffLevels = [1, 2];
        row.nBuffTargetTypes = [0x4000, 0x1000];
        // A single 1 in this list is enough for a report to the attacker, and that report carries
        // both buffs, not just the flagged one.
        row.nBuffIsContainSelf = [0, 1];
        w.Skill(row);
        var inst = SkillDriver.Use(w, 1, a.GetSID(), [v.GetSID()]);
        var onVictim = new List<int>();
        var onSelf = new List<int>();
        for (int i = 0; i < number; i++)
        {
            inst.update();
            var reports = new List<BuffReport>();
            // Emptied after each update, so the counts below belong to one hit and nothing is
            // carried over to the next.
            while (inst.getBuffReport() is { } b)
                reports.Add(b);
            onVictim.Add(reports.Count(b => b.EntityID == v.GetSID()));
            onSelf.Add(reports.Count(b => b.EntityID == a.GetSID()));
            foreach (var b in reports)
            {
                Assert.Equal(new uint[] { 3, 4 }, b.BuffIDs);
                Assert.Equal(new uint[] { 1, 2 }, b.BuffLevels);
            }
            // The damage report carries the buff levels at each hit, even at hits for which no
            // buff report is due.
            DamageReport d = inst.getDamageReport()!;
            Assert.Equal(new uint[] { 1, 2 }, d.BuffLevels);
            // -1 and (-1, -1) stand for no forced move; this test sets no hit-back speed or
            // distance.
            Assert.Equal(-1, d.MoveTime);
            Assert.Equal(new Vector2(-1, -1), d.MoveToPosition);
        }
        Assert.Equal(victimReports, string.Join(",", onVictim));
        Assert.Equal(selfReports, string.Join(",", onSelf));
    }

    /// <summary>
    /// The attacker is its own victim here. It gets the victim's report, and the second one that
    /// nBuffIsContainSelf would ask for is left out, so the buff is reported once.
    /// </summary>
    [Fact]
    public void A_skill_used_on_oneself_gives_no_self_buff_report()
    {
        var w = new SkillWorld();
        var a = w.Add(100, 100);
        var row = SkillWorld.Row(1, 2);
        row.nAddBuffTimes = 0;
        row.nBuffIDs = [3];
        row.nBuffLevels = [1];
        row.nBuffTargetTypes = [0x1000];
        row.nBuffIsContainSelf = [1];
        w.Skill(row);
        var inst = SkillDriver.Use(w, 1, a.GetSID(), [a.GetSID()]);
        inst.update();
        Assert.Equal(a.GetSID(), inst.getBuffReport()!.EntityID);
        Assert.Null(inst.getBuffReport());
    }

    /// <summary>
    /// Types 1, 2 and 3 step 180 from the summoner at (0, 0) towards a target 1000 away. The victim
    /// comes before the enemy base, and without a victim the base gives the direction. Types 4 and
    /// 9 put the monster on the position passed in, with a zero aux. Types 7 and 11 leave both at
    /// zero, as type 10 does here with neither victim nor base.
    /// </summary>
    [Theory]
    // attack type, victim given, enemy base present: position, aux
    [InlineData(1, true, false, "(180, 0)", "(1180, 0)")]
    [InlineData(2, true, true, "(180, 0)", "(1180, 0)")]
    [InlineData(3, false, true, "(0, 180)", "(0, 1180)")]
    [InlineData(10, false, false, "(0, 0)", "(0, 0)")]
    [InlineData(4, true, false, "(1000, 0)", "(0, 0)")]
    [InlineData(9, true, false, "(1000, 0)", "(0, 0)")]
    [InlineData(7, true, false, "(0, 0)", "(0, 0)")]
    [InlineData(11, true, false, "(0, 0)", "(0, 0)")]
    public void Summon_positions(int attackType, bool withVictim, bool withBase, string position, string aux)
    {
        var w = new SkillWorld();
        var a = w.Add(0, 0);
        var v = w.Add(1000, 0, camp: 2);
        if (withBase)
            w.Add(0, 1000, camp: 2, cls: 6);
        var row = SkillWorld.Row(1, attackType);
        row.nMonsterID = [5001];
        row.nMonsterNumber = 1;
        var inst = Instance(w, row, a, withVictim ? [v.GetSID()] : null);
        // Without a victim the summoner's own position is passed, which gives no direction to step
        // in.
        Vector2 victimPos = withVictim ? v.Position : a.Position;
        inst.callMonsters(a, victimPos, w.Skills.getSkill(1)!.getSkillProp());
        CreateEntityContext c = inst.getTheCall()!;
        Assert.Equal(position, c.Position.ToString());
        Assert.Equal(aux, c.PositionAux.ToString());
        Assert.Equal(5001u, c.EntityID);
        Assert.Equal(1u, c.CampID);
        Assert.Equal(10u, c.MasterID);
        Assert.Equal(7u, c.FieldNo);
    }

    /// <summary>
    /// Summoner and victim share (300, 400), so there is no direction, and no enemy base is there
    /// to supply one. Both calls then carry (0, 0), not the summoner's position. A monster number
    /// of 2 queues two calls, and the third take answers null.
    /// </summary>
    [Fact]
    public void Summoner_standing_on_the_point_leaves_the_monsters_at_the_map_origin()
    {
        var w = new SkillWorld();
        var a = w.Add(300, 400);
        var row = SkillWorld.Row(1, 1);
        row.nMonsterID = [5001];
        row.nMonsterNumber = 2;
        var inst = Instance(w, row, a, [a.GetSID()]);
        inst.callMonsters(a, a.Position, w.Skills.getSkill(1)!.getSkillProp());
        for (int i = 0; i < 2; i++)
        {
            CreateEntityContext c = inst.getTheCall()!;
            Assert.Equal(Vector2.ZERO, c.Position);
            Assert.Equal(Vector2.ZERO, c.PositionAux);
        }
        Assert.Null(inst.getTheCall());
    }

    /// <summary>
    /// All three id lists end in monster id 0. The two summons are still queued with the given
    /// position, so whoever takes the calls has to expect EntityID 0.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 0 })]
    [InlineData(new uint[] { 0, 3 })]
    [InlineData(new uint[0])]
    public void A_summon_naming_no_monster_is_still_asked_for(uint[] ids)
    {
        // {0} is monster 0; {0, 3} has no group-0 row, so the group value 0 is the id.
        var w = new SkillWorld();
        var a = w.Add(0, 0);
        w.Add(1000, 0, camp: 2);
        var row = SkillWorld.Row(1, 4);
        row.nMonsterID = ids;
        row.nMonsterNumber = 2;
        var inst = Instance(w, row, a, null);
        inst.callMonsters(a, new Vector2(1000, 0), w.Skills.getSkill(1)!.getSkillProp());
        for (int i = 0; i < 2; i++)
        {
            CreateEntityContext c = inst.getTheCall()!;
            Assert.Equal(0u, c.EntityID);
            Assert.Equal(new Vector2(1000, 0), c.Position);
        }
        Assert.Null(inst.getTheCall());
    }

    /// <summary>
    /// A single entry is the monster id itself. Two entries are a group and a level: { 900, 1 }
    /// finds row 9001. Level 0 means the summoner's own level, read from the monster row of its
    /// prop_id: row 77 has groupLevel 2, which gives 9002. When the group has no row for the level,
    /// as with 3, the group value 900 is returned as the id.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 5001 }, 5001u)]
    [InlineData(new uint[] { 900, 0 }, 9002u)]
    [InlineData(new uint[] { 900, 1 }, 9001u)]
    [InlineData(new uint[] { 900, 3 }, 900u)]
    public void Monster_id_from_id_or_group_and_level(uint[] ids, uint expected)
    {
        var w = new SkillWorld();
        var a = w.Add(0, 0);
        a.SetPropValue((int)ENTITYPROP.prop_id, 77);
        w.Scheme.Monsters.Add(new cfg_Monster { id = 77, groupId = 1, groupLevel = 2 });
        w.Scheme.Monsters.Add(new cfg_Monster { id = 9001, groupId = 900, groupLevel = 1 });
        w.Scheme.Monsters.Add(new cfg_Monster { id = 9002, groupId = 900, groupLevel = 2 });
        var row = SkillWorld.Row(1, 2);
        row.nMonsterID = ids;
        var inst = Instance(w, row, a);
        Assert.Equal(expected, inst.__GetMonsterID(a, Vector2.ZERO, w.Skills.getSkill(1)!.getSkillProp()));
    }

    /// <summary>
    /// Two updates leave one trap. It stands at the point (700, 700) and not at the victim's (300,
    /// 100), and it lives the row's 1600, where a time scaled by attack speed 2 would be 800.
    /// </summary>
    [Fact]
    public void Melee_trap_at_first_attack_prefers_the_given_point_and_lives_the_unscaled_attack_time()
    {
        var w = new SkillWorld();
        w.Scheme.TrapIds.Add(33);
        var a = w.Add(100, 100);
        a.AttackSpeed = (Fixed)2;
        var v = w.Add(300, 100, camp: 2);
        var row = SkillWorld.Row(1, 2);
        row.nTrap = 33;
        row.nAttackTime = 1600;
        row.nAttackNumber = 2;
        row.nAttackInterval = 100;
        w.Skill(row);
        var inst = (CSkillInstance)SkillDriver.Use(w, 1, a.GetSID(), [v.GetSID()], [new Vector2(700, 700)]);
        // Set before the first update, because the trap records the frame it is created in.
        w.Frame = 12;
        inst.update();
        inst.update();
        CreateTrapContext c = Assert.Single(w.Traps.Created);
        Assert.Equal((33u, new Vector2(700, 700), 1u, 10u, 7u, 12u, 1600), (c.TrapID, c.Position, c.CampID, c.MasterID, c.FieldNo, c.CreateFrameNo, c.LifeTime));
        Assert.Same(w.Traps.Live[0], inst.Trap);
    }

    [Fact]
    public void No_trap_without_a_trap_row_or_trap_manager()
    {
        var w = new SkillWorld();
        var a = w.Add(100, 100);
        var row = SkillWorld.Row(1, 2);
        // Id 34 is not added to TrapIds in this test, so the use runs on without placing a trap
        // and Trap stays null.
        row.nTrap = 34;
        w.Skill(row);
        var inst = (CSkillInstance)SkillDriver.Use(w, 1, a.GetSID(), null);
        inst.update();
        Assert.Null(inst.Trap);
        w.HasTrapManager = false;
        var inst2 = (CSkillInstance)SkillDriver.Use(w, 1, a.GetSID(), null);
        inst2.update();
        Assert.Null(inst2.Trap);
    }

    /// <summary>
    /// Seen from the passed position (1000, 1000), the own building is 10 away and the enemy
    /// creature 20, yet neither may be chosen. That leaves the enemy building at 300 and the class
    /// 6 base at 600, and the nearer one wins.
    /// </summary>
    [Fact]
    public void Command_flag_picks_the_nearest_enemy_building()
    {
        var w = new SkillWorld();
        var a = w.Add(100, 100, camp: 1);
        var v = w.Add(1000, 1000, camp: 2);
        w.Add(1010, 1000, camp: 1, cls: 2); // own building, nearer
        w.Add(1000, 1020, camp: 2, cls: 1); // enemy creature, nearer
        var far = w.Add(1300, 1000, camp: 2, cls: 2);
        w.Add(1600, 1000, camp: 2, cls: 6);
        var row = SkillWorld.Row(1, 2);
        row.nMark = 1;
        var inst = Instance(w, row, a, [v.GetSID()]);
        inst.MarkEntity(a, v.Position, w.Skills.getSkill(1)!.getSkillProp());
        ChangeTargetReport r = inst.getChangeTargetReport()!;
        Assert.Equal((a.GetSID(), far.GetSID()), (r.uiAddID, r.uiTargetID));
        // The list has to equal the whole entity list of master 10, in the same order.
        Assert.Equal(w.Entities.GetEntityListByMaster(10), r.lsEntityID);
        // The line is LogStr(attacker, building) with the text after it.
        string line = $" attacker = {a.GetSID()} victim = {far.GetSID()} skilid = 1号令之旗，改变己方攻击目标";
        // The text is matched to the letter, with its leading space and the spelling "skilid"; the
        // skill id 1 runs straight into the message with no space between.
        Assert.Equal(inst.LogStr(a, far) + "号令之旗，改变己方攻击目标", line);
        Assert.Contains(w.Logs, l => l.text == line);
    }

    /// <summary>
    /// Distances from the attacker are: own base 50, dead base 100, off-map building 150, building
    /// without a record 160, living building 800, enemy base 1100. A search for enemies has to pass
    /// over the first four, so a dropped check shows up as one of these nearer units being
    /// returned.
    /// </summary>
    [Fact]
    public void Nearest_base_skips_the_dead_the_own_camp_and_units_whose_distance_cannot_be_measured()
    {
        var w = new SkillWorld();
        var a = w.Add(100, 100, camp: 1);
        var own = w.Add(150, 100, camp: 1, cls: 6);
        var dead = w.Add(200, 100, camp: 2, cls: 6);
        dead.State = EnEntityState.DEAD;
        var offMap = w.Add(250, 100, camp: 2, cls: 2);
        var noRecord = w.Add(260, 100, camp: 2, cls: 2);
        noRecord.NoRecord = true;
        var building = w.Add(900, 100, camp: 2, cls: 2);
        var enemyBase = w.Add(1200, 100, camp: 2, cls: 6);
        // A map unit on another map: the distance is -1, which must not win.
        offMap.Unit = new BattleLogic.CBattleMap(w).AddUnit(Vector2.ZERO) ?? new BattleLogic.CMapUnit(new BattleLogic.CBattleMap(w));
        var row = SkillWorld.Row(1, 1);
        var inst = Instance(w, row, a);
        // The last argument chooses the classes: 3 takes buildings and bases, 1 takes bases alone,
        // and 4 matches nothing here. The second argument, when true, searches the own camp in
        // place of the enemy's.
        Assert.Same(building, inst.GetTargetEntity(a, false, 3));
        Assert.Same(enemyBase, inst.GetTargetEntity(a, false, 1));
        Assert.Same(own, inst.GetTargetEntity(a, true, 3));
        Assert.Null(inst.GetTargetEntity(a, false, 4));
    }
}
