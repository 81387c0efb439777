/*
 * Checks how a skill part starts, counts down and clears cooldowns, when it refuses a skill, and
 * what it reports after a use. World builds a PartsWorld with one skill, a caster and an enemy;
 * Use sends a request through the caster's part, and stepping the world moves the cooldowns on by
 * 100 ms a frame. The tests compare the part's SkillsInCD list, its CanUseSkill answer and the
 * reports caught by the world's sink. Attack speed has to be set before the use, since the
 * cooldown is fixed at that moment.
 */
using BattleInterface;
using Battle.Tests.PathPlanning;
using EntityService;
using FixedPoint;

namespace Battle.Tests.Units;

/// <summary>The skill part with the field's real skill manager, vote and frames.</summary>
[Collection(PathPlanningCollection.Name)]
public class SkillPartTests
{
    private const uint Skill = 7001;
    private const uint SilenceBuff = 502;

    /// <summary>
    /// The two units stand 300 apart on the x axis in different camps. The caller owns the returned
    /// world and has to dispose it.
    /// </summary>
    private static (PartsWorld w, IEntity caster, IEntity enemy) World(int cd)
    {
        var w = new PartsWorld();
        w.Scheme.AddSkill(Skill, cd);
        var caster = w.Spawn(PartsWorld.Still, 350, 550);
        var enemy = w.Spawn(PartsWorld.Still, 650, 550, camp: 2);
        return (w, caster, enemy);
    }

    /// <summary>
    /// Goes straight to UseSkill without asking CanUseSkill first, so a test can use a skill that
    /// is still cooling down. Each call gets a fresh result, so no status or cooldown carries over
    /// from an earlier use.
    /// </summary>
    private static SkillResult Use(IEntity caster, SkillParameters p, out ISkillInstance? instance)
    {
        var result = new SkillResult();
        instance = PartsWorld.SkillOf(caster).UseSkill(Skill, ref p, ref result);
        return result;
    }

    private static SkillParameters At(IEntity caster, IEntity target) =>
        new() { AttackerID = caster.GetSID(), Victims = new[] { target.GetSID() } };

    /// <summary>
    /// The cooldown is the table value divided by attack speed, with the fraction dropped: 1000 at
    /// speed 3 gives 333, has 233 left after one update and ends on the 4th. Speed zero leaves the
    /// table value unscaled, and a negative table value counts as 0. Null in the fourth column
    /// means nothing is left to measure after the first update.
    /// </summary>
    public static IEnumerable<object?[]> Cooldowns => new[]
    {
        // table CD, attack speed, cooldown answered, left after the first update, update that frees the skill
        new object?[] { 1000, (Fixed)1, 1000, 900, 10 },
        new object?[] { 250, (Fixed)1, 250, 150, 3 },
        new object?[] { 0, (Fixed)1, 0, null, 1 },
        new object?[] { 1000, (Fixed)2, 500, 400, 5 },
        new object?[] { 1000, (Fixed)3, 333, 233, 4 },
        new object?[] { 1000, Fixed.Half, 2000, 1900, 20 },
        new object?[] { 1000, Fixed.Zero, 1000, 900, 10 },
        new object?[] { -300, (Fixed)2, 0, null, 1 },
    };

    [Theory]
    [MemberData(nameof(Cooldowns))]
    public void A_used_skill_cools_down_frame_by_frame_for_its_attack_speed_scaled_time(int tableCd, Fixed attackSpeed, int answered, int? leftAfterFirst, int freedAt)
    {
        var (w, caster, enemy) = World(tableCd);
        // A variable from a deconstruction cannot be declared with using, so this second name
        // disposes the world when the test ends.
        using var world = w;
        caster.SetAttackSpeed(attackSpeed);
        var part = PartsWorld.SkillOf(caster);

        Assert.True(part.CanUseSkill(Skill));
        var result = Use(caster, At(caster, enemy), out var instance);
        Assert.Equal(SkillResultStatus.SRS_OK, result.status);
        Assert.NotNull(instance);
        Assert.Equal(answered, result.CD);
        // Even a cooldown of 0 is entered in the list, and it blocks the skill until the next
        // update removes it.
        Assert.Equal(new CSkillPart.SkillCD(Skill, answered), Assert.Single(part.SkillsInCD));

        // The skill must still be refused before every update up to and including the freeing one.
        // With 250 ms that means refusals at 250, 150 and 50 left, then free after the 3rd update.
        for (int update = 1; update <= freedAt; update++)
        {
            Assert.False(part.CanUseSkill(Skill), "usable before update " + update);
            w.Step();
            if (update == 1 && leftAfterFirst != null) Assert.Equal(leftAfterFirst.Value, Assert.Single(part.SkillsInCD).elapseTime);
        }
        Assert.Empty(part.SkillsInCD);
        Assert.True(part.CanUseSkill(Skill));
    }

    // Five uses (more than the room a part starts with) whose cooldowns end out of order: each ended
    // one leaves, the others keep their order of use. 100 ms a frame; a 1000 ms cooldown over the
    // attack speed.
    [Fact]
    public void Cooldowns_that_end_out_of_order_leave_the_others_in_their_order_of_use()
    {
        var (w, caster, enemy) = World(1000);
        using var world = w;
        var part = PartsWorld.SkillOf(caster);
        // Speeds 1, 4, 0.5, 2 and 1 turn 1000 ms into 1000, 250, 2000, 500 and 1000. Changing the
        // speed afterwards leaves the entries already in the list alone.
        foreach (Fixed speed in new[] { Fixed.One, (Fixed)4, Fixed.Half, (Fixed)2, Fixed.One })
        {
            caster.SetAttackSpeed(speed);
            Use(caster, At(caster, enemy), out _);
        }
        Assert.Equal(new[] { 1000, 250, 2000, 500, 1000 }, part.SkillsInCD.Select(c => c.elapseTime));
        // The frame counts add up: after 3 frames the 250 entry is gone, after 5 the 500 one,
        // after 10 both 1000 ones, and after 20 the 2000 one.
        var steps = new (int frames, int[] left)[]
        {
            (3, [700, 1700, 200, 700]),
            (2, [500, 1500, 500]),
            (5, [1000]),
            (10, []),
        };
        foreach (var (frames, left) in steps)
        {
            w.Step(frames);
            Assert.Equal(left, part.SkillsInCD.Select(c => c.elapseTime));
        }
        Assert.True(part.CanUseSkill(Skill));
    }

    [Fact]
    public void Two_uses_without_asking_first_leave_two_cooldowns_counted_down_apart()
    {
        var (w, caster, enemy) = World(1000);
        using var world = w;
        var part = PartsWorld.SkillOf(caster);
        Use(caster, At(caster, enemy), out _);
        caster.SetAttackSpeed((Fixed)2);
        Use(caster, At(caster, enemy), out _);
        Assert.Equal(new[] { 1000, 500 }, part.SkillsInCD.Select(c => c.elapseTime));

        // After 500 ms the second entry has ended, but the first still has 500 left and keeps the
        // skill refused: one running entry for the skill is enough to block it.
        w.Step(5);
        Assert.Equal(500, Assert.Single(part.SkillsInCD).elapseTime);
        Assert.False(part.CanUseSkill(Skill));
        w.Step(5);
        Assert.True(part.CanUseSkill(Skill));
    }

    /// <summary>
    /// A use is reported when it has a victim or a point. The target SID stays 0 when the victim is
    /// the caster itself, and the point stays zero when it equals the caster's spawn position of
    /// 350, 550.
    /// </summary>
    public static IEnumerable<object?[]> Targets => new[]
    {
        // victims (0 = the caster itself, 1 = the enemy), points, report expected, target sid is the enemy, target point reported
        new object?[] { "an enemy", new[] { 1 }, null, true, true, null },
        new object?[] { "the caster itself", new[] { 0 }, null, true, false, null },
        new object?[] { "another point", null, new[] { 1200, 800 }, true, false, new[] { 1200, 800 } },
        new object?[] { "the caster's own position", null, new[] { 350, 550 }, true, false, null },
        new object?[] { "an enemy and a point", new[] { 1 }, new[] { 660, 560 }, true, true, new[] { 660, 560 } },
        new object?[] { "nothing", null, null, false, false, null },
        new object?[] { "empty lists", Array.Empty<int>(), Array.Empty<int>(), false, false, null },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_successful_use_is_reported_with_its_target(string scenario, int[]? victims, int[]? point, bool reported, bool targetIsEnemy, int[]? targetPoint)
    {
        var (w, caster, enemy) = World(400);
        using var world = w;
        // Speed 1.25 turns the table's 400 ms into the 320 ms expected below.
        caster.SetAttackSpeed((Fixed)5 / (Fixed)4);
        var p = new SkillParameters
        {
            AttackerID = caster.GetSID(),
            // An empty victim list fails the skill's own check, so the empty case only leaves the points empty.
            Victims = victims == null || victims.Length == 0 ? null : victims.Select(v => v == 0 ? caster.GetSID() : enemy.GetSID()).ToArray(),
            points = point == null ? null : point.Length == 0 ? Array.Empty<Vector2>() : new[] { new Vector2(point[0], point[1]) },
        };
        // Remembers how many reports exist already, so that only those made by the use are
        // examined.
        int mark = w.Sink.Reports.Count;

        var result = Use(caster, p, out _);

        Assert.Equal(SkillResultStatus.SRS_OK, result.status);
        // The cooldown starts in the rows without a target too; only the report is left out there.
        Assert.Equal(new CSkillPart.SkillCD(Skill, 320), Assert.Single(PartsWorld.SkillOf(caster).SkillsInCD));
        var reports = w.Sink.Reports.Skip(mark).OfType<EntityUseSkillReportContext>().ToList();
        if (!reported)
        {
            Assert.Empty(reports);
            return;
        }
        var r = Assert.Single(reports);
        Assert.Equal((caster.GetSID(), Skill, (Fixed)5 / (Fixed)4), (r.Sid, r.SkillID, r.AttackSpeed));
        Assert.Equal(targetIsEnemy ? enemy.GetSID() : 0u, r.TargetSid);
        Assert.Equal(targetPoint == null ? Vector2.ZERO : new Vector2(targetPoint[0], targetPoint[1]), r.TargetPosition);
        Assert.False(string.IsNullOrEmpty(scenario));
    }

    [Fact]
    public void A_failed_or_impossible_use_leaves_no_cooldown_and_no_report()
    {
        var (w, caster, enemy) = World(1000);
        using var world = w;
        var part = PartsWorld.SkillOf(caster);
        int mark = w.Sink.Reports.Count;

        // The skill's own check fails: the victim does not exist.
        var gone = new SkillParameters { AttackerID = caster.GetSID(), Victims = new uint[] { 99999 } };
        // The skill exists here but rejects its target, so the skill's own status comes back. The
        // unknown skill further down ends in SRS_ABNORMAL instead.
        var failed = Use(caster, gone, out var none);
        Assert.Equal(SkillResultStatus.SRS_TARGET_NOEXIST, failed.status);
        Assert.Null(none);

        // No such skill.
        var p = At(caster, enemy);
        var result = new SkillResult();
        Assert.Null(part.UseSkill(4242, ref p, ref result));
        Assert.Equal(SkillResultStatus.SRS_ABNORMAL, result.status);

        Assert.Empty(part.SkillsInCD);
        Assert.Empty(w.Sink.Reports.Skip(mark).OfType<EntityUseSkillReportContext>());
        Assert.True(part.CanUseSkill(Skill));
    }

    [Fact]
    public void Silence_and_death_refuse_the_skill_whatever_the_cooldowns()
    {
        var (w, caster, enemy) = World(1000);
        using var world = w;
        w.Scheme.AddBuffWithEffect(SilenceBuff, 5003, 10);
        var part = PartsWorld.SkillOf(caster);

        PartsWorld.AddBuff(caster, SilenceBuff);
        Assert.False(part.CanUseSkill(Skill));
        // The enemy carries no silence buff, so its answer shows that the refusal is bound to the
        // silenced unit.
        Assert.True(PartsWorld.SkillOf(enemy).CanUseSkill(Skill));
        PartsWorld.RemoveBuff(caster, SilenceBuff);
        Assert.True(part.CanUseSkill(Skill));

        var veto = new VetoSink();
        // The sink votes on the caster's UseSkill event. Setting Active to false lifts its
        // objection while it stays subscribed and keeps counting how often it is asked.
        w.Field.GetEventDispatcher().Subscribe(veto, (int)BattleEventType.UseSkill, EnEventSourceType.ENTITY, caster.GetSID());
        Assert.False(part.CanUseSkill(Skill));
        Assert.Equal(1, veto.Asked);
        veto.Active = false;
        Assert.True(part.CanUseSkill(Skill));

        // The veto is already lifted at this point, so the refusal comes from the dead state
        // alone.
        caster.SetEntityState(EnEntityState.DEAD);
        Assert.False(part.CanUseSkill(Skill));
        // A skill that is cooling down is refused before the vote is asked.
        caster.SetEntityState(EnEntityState.ALIVE);
        Use(caster, At(caster, enemy), out _);
        // Read after the use, so a vote held during the use itself cannot distort the comparison.
        int asked = veto.Asked;
        Assert.False(part.CanUseSkill(Skill));
        Assert.Equal(asked, veto.Asked);
    }

    [Fact]
    public void A_recycled_unit_starts_without_cooldowns()
    {
        var (w, caster, enemy) = World(5000);
        using var world = w;
        var part = PartsWorld.SkillOf(caster);
        Use(caster, At(caster, enemy), out _);
        Assert.False(part.CanUseSkill(Skill));

        // The 5000 ms cooldown needs 50 frames and only one passes here, so an empty list must
        // come from recycling the part and not from the time running out.
        w.Entities.DestroyEntity(caster.GetSID());
        w.Step();
        var reborn = w.Spawn(PartsWorld.Still, 350, 550);
        Assert.Same(part, PartsWorld.SkillOf(reborn));
        Assert.Empty(part.SkillsInCD);
        Assert.True(part.CanUseSkill(Skill));
    }
}
