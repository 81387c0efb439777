/*
 * Tests the movement of charging, teleporting, knocked-back and pulled units, frame by frame.
 * Start builds a CChargeHandler and hands it to w.Skills, whose OnUpdate then moves the unit and
 * writes reports; Frames turns each update into one line with the unit's position and that frame's
 * reports. The melee and area tests let a skill instance start the handlers, so its update has to
 * run before w.Skills.OnUpdate. A handler normally roots its unit at the start and unroots it at
 * the end, which w.Effects.Journal records in order.
 */
using BattleInterface;
using FixedPoint;
using SkillService;

namespace Battle.Tests.Skills;

public class ChargeHandlerTests
{
    /// <summary>
    /// The start position is read from the entity here, so it must already stand where the charge
    /// begins. By the time this returns the root effect is on the unit, before a frame has run.
    /// </summary>
    private static CChargeHandler Start(SkillWorld w, FakeEntity e, EnChargeType type, string speed, Vector2 dst, uint limit)
    {
        var handler = new CChargeHandler(w, new SChargeData
        {
            enType = type,
            uiSid = e.GetSID(),
            fpChargeSpeed = BattleCommon.Utility.StringToFixed(speed),
            v2CurPos = e.Position,
            v2DstPos = dst,
            uiFarthestDistance = limit,
        });
        w.Skills.AddChargeHandler(handler);
        return handler;
    }

    private static List<string> Frames(SkillWorld w, FakeEntity e, int frames)
    {
        var lines = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            // Cleared before each update, so a line shows just what that frame wrote; a frame
            // without reports leaves the bare position.
            w.Reports.Clear();
            w.Skills.OnUpdate();
            lines.Add(e.Position + string.Concat(w.Reports.Select(Describe)));
        }
        return lines;
    }

    /// <summary>
    /// A report of another kind appears by its type name, so an unexpected one breaks the expected
    /// line instead of passing unseen.
    /// </summary>
    private static string Describe(ReportContext r) => r switch
    {
        SkillMoveReportContext m => " move " + m.Sid + ">" + m.TargetPosition + " of " + m.TargetSid + " at " + m.Speed,
        EntityInstantMoveReportContext j => " jump " + j.Sid + ">(" + j.X + ", " + j.Y + ")",
        _ => " " + r.GetType().Name,
    };

    [Fact]
    public void Stepped_charge_stops_before_a_blocked_tile()
    {
        var w = new SkillWorld();
        var e = w.Add(150, 150);
        w.Block(5, 1); // x 500 to 599
        CChargeHandler h = Start(w, e, EnChargeType.enMoveNoAcrossBarrier, "1000", new Vector2(1050, 150), 2000);
        // 1000 a second is 100 per frame of 100 ms. From x 450 the next step would end at 550 in
        // the blocked tile, so the fourth frame moves nothing and writes no report.
        Assert.Equal(new[]
        {
            "(250, 150) move 1>(250, 150) of 1 at 1000",
            "(350, 150) move 1>(350, 150) of 1 at 1000",
            "(450, 150) move 1>(450, 150) of 1 at 1000",
            "(450, 150)",
            "(450, 150)",
        }, Frames(w, e, 5));
        Assert.True(h.IsFinished());
        Assert.Equal(0, w.Skills.ChargeHandlerCount);
        // The root goes on once and comes off once, although the destination was not reached.
        Assert.Equal(new[] { "root 1", "unroot 1" }, w.Effects.Journal);
        Assert.Contains(w.Logs, l => l.text == "冲锋添加定身Buff， sid = 1 type = enMoveNoAcrossBarrier" && l.source == 1);
        Assert.Contains(w.Logs, l => l.text == "冲锋移除定身Buff， sid = 1 type = enMoveNoAcrossBarrier" && l.source == 1);
        Assert.Contains(w.Logs, l => l.text == "冲锋 sid = 1 curPos = (450, 150) dstPos = (1050, 150)" && l.source == 3);
    }

    [Fact]
    public void Teleport_crosses_blocked_tiles_and_ignores_the_limit()
    {
        var w = new SkillWorld();
        var e = w.Add(150, 150);
        w.Block(5, 1);
        // Speed 10 and limit 1 would leave a stepped charge next to nothing; the teleport covers
        // all 900 in its first frame and reports a jump instead of a move.
        Start(w, e, EnChargeType.enTeleportAcrossBarrier, "10", new Vector2(1050, 150), 1);
        Assert.Equal(new[] { "(1050, 150) jump 1>(1050, 150)", "(1050, 150)" }, Frames(w, e, 2));
    }

    [Theory]
    // speed, destination x, limit: positions per frame
    [InlineData("4", 1050, 2000u, "(150, 150)")]                               // step 0.4 rounds to no move
    [InlineData("1000", 1050, 250u, "(250, 150)|(350, 150)|(400, 150)|(400, 150)")] // last step cut to the limit
    [InlineData("1000", 320, 2000u, "(250, 150)|(320, 150)|(320, 150)")]        // clamp onto the destination
    [InlineData("1000", 150, 2000u, "(150, 150)")]                             // already there
    [InlineData("0", 1050, 2000u, "(150, 150)")]                               // no speed
    [InlineData("1000", 1050, 0u, "(150, 150)")]                               // no limit
    public void Stepped_moves(string speed, int dstX, uint limit, string expected)
    {
        var w = new SkillWorld();
        var e = w.Add(150, 150);
        Start(w, e, EnChargeType.enMoveNoAcrossBarrier, speed, new Vector2(dstX, 150), limit);
        // The expected text also sets the number of frames. By the last of them the handler must
        // have ended, as the journal check below demands.
        int frames = expected.Split('|').Length;
        // Splitting at spaces and keeping two pieces leaves "(250," and "150)", the position
        // without the reports behind it.
        Assert.Equal(expected, string.Join("|", Frames(w, e, frames).Select(l => l.Split(' ')[0] + " " + l.Split(' ')[1])));
        Assert.Equal(new[] { "root 1", "unroot 1" }, w.Effects.Journal);
    }

    [Fact]
    public void Fractions_of_each_step_let_the_unit_travel_past_the_limit()
    {
        var w = new SkillWorld();
        var e = w.Add(100, 100);
        // Diagonal: each 100-long step moves (70, 70), whose length 98.99 counts as 98.
        Start(w, e, EnChargeType.enMoveNoAcrossBarrier, "1000", new Vector2(1500, 1500), 200);
        // After 98 + 98 + 2 + 1 the rest of 1 gives no whole step: the unit has covered 202.
        var lines = Frames(w, e, 5);
        // After two steps 200 - 196 = 4 is left: the third step of 2.8 per axis is cut to (2, 2)
        // and counts as 2, the fourth of 1.4 to (1, 1) and counts as 1. These positions are ten
        // characters long, so [..10] drops the reports.
        Assert.Equal(new[] { "(170, 170)", "(240, 240)", "(242, 242)", "(243, 243)", "(243, 243)" }, lines.Select(l => l[..10]));
    }

    [Fact]
    public void Unknown_kind_and_a_vanished_unit_end_without_moving()
    {
        var w = new SkillWorld();
        var e = w.Add(150, 150);
        // A handler of this kind is still taken in and roots the unit; its first update ends it
        // and takes the root off.
        Start(w, e, EnChargeType.enNoCharge, "1000", new Vector2(1050, 150), 2000);
        Assert.Equal(new[] { "(150, 150)" }, Frames(w, e, 1));
        Assert.Equal(new[] { "root 1", "unroot 1" }, w.Effects.Journal);

        var w2 = new SkillWorld();
        var e2 = w2.Add(150, 150);
        CChargeHandler h = Start(w2, e2, EnChargeType.enMoveNoAcrossBarrier, "1000", new Vector2(1050, 150), 2000);
        Frames(w2, e2, 1);
        // The unit leaves the world in the middle of its charge. The next update must finish the
        // handler without logging that the root was removed.
        w2.Remove(e2);
        w2.Skills.OnUpdate();
        Assert.True(h.IsFinished());
        Assert.DoesNotContain(w2.Logs, l => l.text.StartsWith("冲锋移除定身Buff"));
    }

    [Fact]
    public void Without_a_root_effect_the_unit_moves_unrooted()
    {
        var w = new SkillWorld();
        // With no root effect to apply, the charge writes neither to the journal nor a log line
        // with 定身, the word both root messages contain, yet it moves as usual.
        w.Effects.HasRoot = false;
        var e = w.Add(150, 150);
        Start(w, e, EnChargeType.enMoveNoAcrossBarrier, "1000", new Vector2(1050, 150), 2000);
        Assert.Equal("(250, 150)", Frames(w, e, 1)[0][..10]);
        Assert.Empty(w.Effects.Journal);
        Assert.DoesNotContain(w.Logs, l => l.text.Contains("定身"));
    }

    [Fact]
    public void A_newer_handler_replaces_the_running_one_and_unknown_units_are_ignored()
    {
        var w = new SkillWorld();
        var e = w.Add(150, 150);
        CChargeHandler first = Start(w, e, EnChargeType.enMoveNoAcrossBarrier, "1000", new Vector2(1050, 150), 2000);
        CChargeHandler second = Start(w, e, EnChargeType.enMoveNoAcrossBarrier, "1000", new Vector2(150, 1050), 2000);
        Assert.True(first.IsFinished());
        Assert.False(second.IsFinished());
        // The second root goes on before the first handler's root comes off, and all of it happens
        // before a frame has run.
        Assert.Equal(new[] { "root 1", "root 1", "unroot 1" }, w.Effects.Journal);
        // The move along y shows that the second handler is the one acting; the first would have
        // moved the unit along x.
        Assert.Equal("(150, 250)", Frames(w, e, 1)[0][..10]);

        // No entity has sid 99, so this handler is not taken in and the count stays at the one
        // charge still running.
        var ghost = new CChargeHandler(w, new SChargeData { uiSid = 99, enType = EnChargeType.enMoveNoAcrossBarrier });
        w.Skills.AddChargeHandler(ghost);
        Assert.Equal(1, w.Skills.ChargeHandlerCount);
    }

    [Fact]
    public void The_newest_charge_advances_first()
    {
        var w = new SkillWorld();
        var a = w.Add(150, 150);
        var b = w.Add(150, 950);
        Start(w, a, EnChargeType.enTeleportAcrossBarrier, "1", new Vector2(500, 500), 1);
        Start(w, b, EnChargeType.enTeleportAcrossBarrier, "1", new Vector2(600, 600), 1);
        w.Skills.OnUpdate();
        // Sids follow the order of adding: a is 1 and b is 2. Cast throws on a report of another
        // type, so this also proves that these teleports write nothing else.
        Assert.Equal(new uint[] { 2, 1 }, w.Reports.Cast<EntityInstantMoveReportContext>().Select(r => r.Sid));
    }

    [Fact]
    public void Melee_charge_to_the_victims_body_then_knock_back_from_the_start_position()
    {
        var w = new SkillWorld();
        var a = w.Add(150, 150, radius: 20);
        var v = w.Add(1050, 150, camp: 2, radius: 50);
        var row = SkillWorld.Row(1, 2);
        row.nChargeType = 2;
        row.nChargeSpeed = "1000";
        row.mChargeDistance = "2000";
        // At 500 a second a frame covers 50, so the 200 take four frames and overlap the charge
        // from its fourth frame on.
        row.nHitBackSpeed = "500";
        row.nHitBackDistance = "200";
        row.nHitTime = 300;
        w.Skill(row);
        var inst = SkillDriver.Use(w, 1, a.GetSID(), [v.GetSID()]);
        var moves = new List<string>();
        // The instance goes first, so that a charge or knock-back it starts moves in the same
        // frame. The charge of 850 takes nine frames; the last three add no move and show that
        // both movements have ended.
        for (int f = 0; f < 12; f++)
        {
            w.Reports.Clear();
            inst.update();
            w.Skills.OnUpdate();
            moves.AddRange(w.Reports.OfType<SkillMoveReportContext>().Select(m => m.Sid + ">" + m.TargetPosition.x + "@" + m.Speed));
        }
        // The charge runs to where the line meets the victim's body (1050 - 50) as it was; the
        // knock-back at the hit (300 ms) pushes the victim 200 away from where the attacker
        // started, 50 per frame, the newest handler first.
        Assert.Equal(new[]
        {
            "1>250@1000", "1>350@1000", "1>450@1000", "2>1100@500", "1>550@1000", "2>1150@500", "1>650@1000",
            "2>1200@500", "1>750@1000", "2>1250@500", "1>850@1000", "1>950@1000", "1>1000@1000",
        }, moves);
    }

    [Fact]
    public void Charge_destination_stays_on_the_victim_when_the_attacker_is_inside_its_body()
    {
        var w = new SkillWorld();
        var a = w.Add(150, 150);
        var v = w.Add(180, 150, camp: 2, radius: 50);
        var inst = new CSkillInstance(w.Skill(SkillWorld.Row(1, 2)), new SkillParameters { AttackerID = a.GetSID() });
        Vector2 dst = v.Position;
        // The attacker is 30 from the victim's centre, inside its radius of 50, so no point of the
        // body's edge lies between them to stop at.
        inst.__FixDstPos(a, v, ref dst);
        Assert.Equal(v.Position, dst);
        // A victim on another map cannot be measured (-1): the destination stays as well.
        var far = w.Add(900, 150, camp: 2);
        // Whether AddUnit takes the negative point or answers null, the unit ends up on a fresh
        // map that is not the attacker's.
        far.Unit = new BattleLogic.CBattleMap(w).AddUnit(new Vector2(-5, -5)) ?? new BattleLogic.CMapUnit(new BattleLogic.CBattleMap(w));
        Vector2 dst2 = new(900, 150);
        inst.__FixDstPos(a, far, ref dst2);
        Assert.Equal(new Vector2(900, 150), dst2);
    }

    [Fact]
    public void Area_knock_back_pushes_a_unit_on_the_centre_towards_minus_x_and_pull_skips_near_units()
    {
        var w = new SkillWorld();
        var a = w.Add(100, 100);
        var centre = w.Add(1000, 1000, camp: 2);
        var near = w.Add(1000, 1150, camp: 2);
        var outside = w.Add(1000, 1300, camp: 2);
        var row = SkillWorld.Row(1, 4);
        row.strDamageRange = "250";
        row.nHitBackSpeed = "1000";
        row.nHitBackDistance = "200";
        w.Skill(row);
        var inst = SkillDriver.Use(w, 1, a.GetSID(), [centre.GetSID()]);
        inst.update();
        // Two frames of 100 each are needed: the centre unit's 199 takes 100 and then 99, while
        // the near unit's 50 is done in the first.
        w.Skills.OnUpdate();
        w.Skills.OnUpdate();
        // Centre: pushed from (1001, 1000) by 199. Near: 150 away, pushed by 50. Outside: 300
        // away, beyond the knock-back distance.
        Assert.Equal(new Vector2(801, 1000), centre.Position);
        Assert.Equal(new Vector2(1000, 1200), near.Position);
        Assert.Equal(new Vector2(1000, 1300), outside.Position);

        var w2 = new SkillWorld();
        var a2 = w2.Add(100, 100);
        var t2 = w2.Add(1000, 1000, camp: 2);
        var close = w2.Add(1000, 1040, camp: 2);
        var pulled = w2.Add(1000, 1200, camp: 2);
        var row2 = SkillWorld.Row(1, 4);
        row2.strDamageRange = "250";
        row2.nChargeType = 2;
        row2.nChargeSpeed = "1000";
        // Two hits 100 ms apart, one per update, so that the second inst2.update below brings
        // another area hit.
        row2.nAttackNumber = 2;
        row2.nAttackInterval = 100;
        w2.Skill(row2);
        var inst2 = SkillDriver.Use(w2, 1, a2.GetSID(), [t2.GetSID()]);
        inst2.update();
        // Just one unit gets a handler: the target stands on the point itself, and the close one
        // is 40 away, less than the 50 that a pull leaves free.
        Assert.Equal(1, w2.Skills.ChargeHandlerCount);
        // The pull has 200 - 50 = 150 to cover, 100 in this frame and 50 in the next.
        w2.Skills.OnUpdate();
        w2.Skills.OnUpdate();
        // Pulled to 50 short of the point, the close unit stays.
        Assert.Equal(new Vector2(1000, 1050), pulled.Position);
        Assert.Equal(new Vector2(1000, 1040), close.Position);
        // A second area hit of the same use starts nothing again.
        inst2.update();
        Assert.Equal(new Vector2(1000, 1000), t2.Position);
        w2.Skills.OnUpdate();
        Assert.Equal(0, w2.Skills.ChargeHandlerCount);
    }
}
