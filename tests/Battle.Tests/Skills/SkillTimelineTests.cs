/*
 * Runs skill uses frame by frame on a small battle map and compares what comes out with results
 * worked out by hand. Each test builds a fresh SkillWorld through Duel, adjusts a row from
 * SkillWorld.Row, registers it with w.Skill and only then starts the use through SkillDriver.Use.
 * SkillDriver.Run gives one line per frame of 100 ms, with the time, what happened in that frame
 * and "end" once the use is over. Two tests call update() themselves and read the reports straight
 * from the instance.
 */
using BattleInterface;
using FixedPoint;
using SkillService;

namespace Battle.Tests.Skills;

public class SkillTimelineTests
{
    /// <summary>
    /// SkillWorld.Add numbers entities from 1, so the attacker is 1 and the victim 2, as in the
    /// expected "dmg 2=100". The 100 comes from the attack value set here with Row's damage scale
    /// of "1". At the default vx the two stand 500 apart, the distance behind the flight times
    /// below.
    /// </summary>
    private static (SkillWorld w, FakeEntity a, FakeEntity v) Duel(int vx = 1000)
    {
        var w = new SkillWorld();
        var a = w.Add(500, 500, camp: 1);
        a.SetPropValue((int)ENTITYPROP.prop_attack, 100);
        var v = w.Add(vx, 500, camp: 2);
        return (w, a, v);
    }

    [Fact]
    public void Melee_frame_by_frame()
    {
        var (w, a, v) = Duel();
        // Prepare time 200 puts the first attack at 200, and the interval of 300 puts the second
        // at 500. Each attack gives its buffs at once and its damage nHitTime later, at 300 and
        // 600. The use ends with the last hit, before the total of 1000 is reached.
        var row = SkillWorld.Row(1, 2);
        row.nPrepareTime = 200;
        row.nAttackTime = 1000;
        row.nHitTime = 100;
        row.nAttackNumber = 2;
        row.nAttackInterval = 300;
        row.nBuffIDsPre = [7];
        row.nBuffLevelsPre = [1];
        // With this target type buff 7 goes to the victim and to the attacker, in that order.
        row.nBuffTargetTypesPre = [0x7FFF];
        w.Skill(row);

        var lines = SkillDriver.Run(w, SkillDriver.Use(w, 1, a.GetSID(), [v.GetSID()]), 20);

        Assert.Equal(new[]
        {
            "0: -",
            "100: -",
            "200: buff 2[7] buff 1[7]",
            "300: dmg 2=100",
            "400: -",
            "500: buff 2[7] buff 1[7]",
            "600: dmg 2=100 end",
        }, lines);
    }

    [Fact]
    public void Ranged_locked_frame_by_frame_follows_a_moving_target()
    {
        var (w, a, v) = Duel();
        var row = SkillWorld.Row(2, 1);
        row.nAttackEffect = 55;
        // Speed 1000 is 100 per frame. The bullet already moves in the frame of its throw, so the
        // first line shows 600 for a start at 500.
        row.nFlySpeed = "1000";
        w.Skill(row);
        var inst = (CSkillInstance)SkillDriver.Use(w, 2, a.GetSID(), [v.GetSID()]);

        // The target steps 100 to the right before the third frame. Each frame the bullet advances
        // towards where the target was and is re-timed to where it is now; it arrives in the frame
        // whose remaining time (99 ms) fits into one frame.
        var lines = SkillDriver.Run(w, inst, 20,
            f => { if (f == 2) w.Map.MoveUnitAdaptable(v.Unit!, ref Move(1100), true); },
            () => "bullet " + inst.BulletHandles![0].CurPos.x);

        Assert.Equal(new[]
        {
            "0: throw 55>2 bullet 600",
            "100: - bullet 700",
            "200: - bullet 800",
            "300: - bullet 900",
            "400: dmg 2=100 bullet 1000 end",
        }, lines);
        // When the target moves to 1100 the bullet is at 800, and the remaining 300 are logged as
        // 299 ms. Two more frames leave 99, hence the hit at 400.
        Assert.Contains(w.Logs, l => l.text == "锁定目标飞行时间 nFlyTime = 299 attacker = 1 victim = 2 skilid = 2" && l.source == 3);
        File.WriteAllText("/tmp/locked.txt", string.Join("\n", w.Logs.Select(l => l.text)) + v.Position);
    }

    private static Vector2 s_move;

    /// <summary>
    /// A ref argument needs storage that outlives this call, which a local would not have, so the
    /// value lives in a static field. Each call overwrites it, and the map may write through the
    /// reference.
    /// </summary>
    private static ref Vector2 Move(int x)
    {
        s_move = new Vector2(x, 500);
        return ref s_move;
    }

    [Fact]
    public void Ranged_unlocked_frame_by_frame_two_bullets_hit_after_their_own_arrivals()
    {
        var (w, a, v) = Duel(vx: 1000);
        var row = SkillWorld.Row(3, 6);
        row.nAttackEffect = 56;
        row.nFlySpeed = "500";
        row.nPrepareTime = 100;
        row.nAttackNumber = 2;
        row.nAttackInterval = 300;
        row.nHitTime = 500;
        row.nAttackTime = 5000;
        row.strDamageRange = "100";
        w.Skill(row);

        var lines = SkillDriver.Run(w, SkillDriver.Use(w, 3, a.GetSID(), [v.GetSID()]), 30);

        // The throws come at 100 and at 100 + 300 = 400. Each hit follows nHitTime 500 plus a
        // flight of 500 at speed 500, which is 1000 ms: 100 + 1500 = 1600 and 400 + 1500 = 1900.
        var expected = new List<string>();
        for (int t = 0; t <= 1900; t += 100)
        {
            string what = t switch
            {
                100 => "throw 56>2",
                400 => "throw 56>2",
                1600 => "dmg 2=100",
                1900 => "dmg 2=100",
                _ => "-",
            };
            expected.Add(t + ": " + what + (t == 1900 ? " end" : ""));
        }
        Assert.Equal(expected, lines);
        // Two entries for two bullets: the flight time is logged once per throw, not once per
        // frame.
        Assert.Equal(2, w.Logs.Count(l => l.text.StartsWith("不锁定目标飞行时间 nFlyTime = 1000")));
    }

    [Fact]
    public void Attack_speed_scales_prepare_hit_and_total_time()
    {
        var (w, a, v) = Duel();
        a.AttackSpeed = (Fixed)2;
        var row = SkillWorld.Row(4, 2);
        row.nPrepareTime = 500;
        row.nHitTime = 300;
        row.nAttackTime = 1000;
        w.Skill(row);
        var lines = SkillDriver.Run(w, SkillDriver.Use(w, 4, a.GetSID(), [v.GetSID()]), 20);
        // Prepare 250 -> first attack at 300; hit 150 later -> 500 (not above the total of 500).
        Assert.Equal("500: dmg 2=100 end", lines[^1]);
        Assert.Equal(6, lines.Count);

        // Attack speed 0 acts as 1.
        var (w2, a2, v2) = Duel();
        a2.AttackSpeed = Fixed.Zero;
        // w2 has a scheme of its own, so the row must be registered there again.
        w2.Skill(row);
        var lines2 = SkillDriver.Run(w2, SkillDriver.Use(w2, 4, a2.GetSID(), [v2.GetSID()]), 20);
        // Unscaled, the hit falls at 500 + 300 = 800, inside the total of 1000.
        Assert.Equal("800: dmg 2=100 end", lines2[^1]);
    }

    [Fact]
    public void Interval_zero_ranged_sends_all_bullets_at_once_melee_one_per_frame()
    {
        var (w, a, v) = Duel();
        var ranged = SkillWorld.Row(5, 1);
        ranged.nAttackNumber = 3;
        ranged.nAttackEffect = 9;
        w.Skill(ranged);
        var lines = SkillDriver.Run(w, SkillDriver.Use(w, 5, a.GetSID(), [v.GetSID()]), 3);
        // Row leaves the interval at 0 and the flying speed at "0", so all three bullets are
        // thrown and hit in the first frame. The damage is listed ahead of the throws.
        Assert.StartsWith("0: dmg 2=100 dmg 2=100 dmg 2=100 throw 9>2 throw 9>2 throw 9>2", lines[0]);

        var melee = SkillWorld.Row(6, 2);
        melee.nAttackNumber = 3;
        w.Skill(melee);
        var lines2 = SkillDriver.Run(w, SkillDriver.Use(w, 6, a.GetSID(), [v.GetSID()]), 10);
        Assert.Equal(new[] { "0: dmg 2=100", "100: dmg 2=100", "200: dmg 2=100 end" }, lines2);
    }

    /// <summary>
    /// The use is cut only when the elapsed time is above the total, and before that frame's
    /// attack. With a total of 0 the hit at 0 still lands, but the second attack due at 100 is
    /// lost. With a total of 200 the frame at 200 still runs, and the one at 300 ends the use just
    /// as the preparation is over.
    /// </summary>
    [Theory]
    // prepare, attack time, number, interval: what the frames give
    [InlineData(0, 0, 2, 100, "0: dmg 2=100|100: - end")]
    [InlineData(300, 200, 1, 0, "0: -|100: -|200: -|300: - end")]
    public void Total_time_cuts_the_use_short(int prepare, int attackTime, int number, int interval, string expected)
    {
        var (w, a, v) = Duel();
        var row = SkillWorld.Row(7, 2);
        row.nPrepareTime = prepare;
        row.nAttackTime = attackTime;
        row.nAttackNumber = number;
        row.nAttackInterval = interval;
        w.Skill(row);
        var lines = SkillDriver.Run(w, SkillDriver.Use(w, 7, a.GetSID(), [v.GetSID()]), 20);
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Fact]
    public void Bullets_in_flight_are_dropped_when_the_total_time_runs_out_or_the_locked_victim_goes()
    {
        var (w, a, v) = Duel();
        var row = SkillWorld.Row(8, 1);
        row.nFlySpeed = "1000";
        row.nAttackTime = 200;
        w.Skill(row);
        // The flight needs about 500 ms and the total is 200, so the use ends with the bullet
        // still on its way.
        var lines = SkillDriver.Run(w, SkillDriver.Use(w, 8, a.GetSID(), [v.GetSID()]), 20);
        Assert.DoesNotContain(lines, l => l.Contains("dmg"));
        Assert.EndsWith("end", lines[^1]);

        var (w2, a2, v2) = Duel();
        // The total is now far off, so the end at 200 comes from the victim's removal before the
        // third frame.
        row.nAttackTime = 5000;
        w2.Skill(row);
        var inst = SkillDriver.Use(w2, 8, a2.GetSID(), [v2.GetSID()]);
        var lines2 = SkillDriver.Run(w2, inst, 20, f => { if (f == 2) w2.Remove(v2); });
        Assert.Equal("200: - end", lines2[^1]);
        Assert.DoesNotContain(lines2, l => l.Contains("dmg"));
    }

    [Fact]
    public void Attack_number_zero_acts_as_one_and_is_written_back()
    {
        var (w, a, v) = Duel();
        var row = SkillWorld.Row(9, 2);
        row.nAttackNumber = 0;
        Skill skill = w.Skill(row);
        var inst = SkillDriver.Use(w, 9, a.GetSID(), [v.GetSID()]);
        // Asked before the first update, because a number of 0 must not make the use count as
        // finished from the start.
        Assert.False(inst.isFinish());
        var lines = SkillDriver.Run(w, inst, 5);
        Assert.Equal(new[] { "0: dmg 2=100 end" }, lines);
        // The 1 is found in the skill's own properties, not just in the running use.
        Assert.Equal(1, skill.getSkillProp().AttackNumber);
    }

    [Fact]
    public void Summon_once_and_command_flag_at_every_hit_reported_once_each()
    {
        var (w, a, v) = Duel();
        // Class 2 makes this a building. It lies far outside the damage range of 10 around the
        // victim, so it shows up only as the new target.
        var building = w.Add(1500, 1500, camp: 2, cls: 2);
        var row = SkillWorld.Row(10, 4);
        row.nAttackNumber = 3;
        row.nAttackInterval = 100;
        row.nMonsterID = [5001];
        // Two monsters are called at the victim's position with the first hit; the later two hits
        // call none.
        row.nMonsterNumber = 2;
        row.nMark = 1;
        row.strDamageRange = "10";
        w.Skill(row);
        var lines = SkillDriver.Run(w, SkillDriver.Use(w, 10, a.GetSID(), [v.GetSID()]), 10);
        Assert.Equal(new[]
        {
            "0: dmg 2=100 call 5001@(1000, 500) call 5001@(1000, 500) retarget 1>" + building.GetSID(),
            "100: dmg 2=100 retarget 1>" + building.GetSID(),
            "200: dmg 2=100 retarget 1>" + building.GetSID() + " end",
        }, lines);
    }

    [Fact]
    public void A_forced_retarget_is_handed_out_at_every_handling()
    {
        var (w, a, v) = Duel();
        w.Add(1500, 1500, camp: 2, cls: 2);
        var row = SkillWorld.Row(11, 2);
        row.nMark = 1;
        row.nAttackTime = 1000;
        row.nPrepareTime = 0;
        row.nAttackNumber = 2;
        row.nAttackInterval = 500;
        w.Skill(row);
        var inst = SkillDriver.Use(w, 11, a.GetSID(), [v.GetSID()]);
        inst.update();
        ChangeTargetReport? first = inst.getChangeTargetReport();
        Assert.NotNull(first);
        // Reading does not use this report up: a second read gives the same object, and so do
        // reads after further updates. Damage reports behave differently, see the next test.
        Assert.Same(first, inst.getChangeTargetReport());
        for (int i = 0; i < 3; i++)
        {
            inst.update();
            Assert.Same(first, inst.getChangeTargetReport());
        }
    }

    [Fact]
    public void Two_reports_of_one_update_come_out_newest_first()
    {
        var (w, a, v) = Duel();
        // Stands 20 from the victim, inside the damage range of 100, so one update yields two
        // damage reports.
        var other = w.Add(1000, 520, camp: 2);
        var row = SkillWorld.Row(12, 4);
        row.strDamageRange = "100";
        w.Skill(row);
        var inst = SkillDriver.Use(w, 12, a.GetSID(), [v.GetSID()]);
        inst.update();
        // Each read takes one report away, last added first, and null tells that none are left.
        Assert.Equal(other.GetSID(), inst.getDamageReport()!.EntityID);
        Assert.Equal(v.GetSID(), inst.getDamageReport()!.EntityID);
        Assert.Null(inst.getDamageReport());
    }

    [Fact]
    public void Same_inputs_give_the_same_frames()
    {
        // Everything is built anew inside, so both runs start with the same SIDs, frame count and
        // random script.
        List<string> Once()
        {
            var (w, a, v) = Duel();
            var row = SkillWorld.Row(13, 9);
            row.nFlySpeed = "700";
            row.nAttackNumber = 3;
            row.nAttackInterval = 200;
            row.strDamageRange = "300";
            w.Add(1100, 600, camp: 2);
            w.Add(900, 400, camp: 2);
            // Offsets for the first three draws; any later draw gets offset 0.
            w.Random.Script.Enqueue(1);
            w.Random.Script.Enqueue(2);
            w.Random.Script.Enqueue(0);
            w.Skill(row);
            return SkillDriver.Run(w, SkillDriver.Use(w, 13, a.GetSID(), [v.GetSID()]), 40);
        }
        Assert.Equal(Once(), Once());
    }
}
