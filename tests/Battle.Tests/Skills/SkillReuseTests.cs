using System.Collections;
using System.Reflection;
using BattleInterface;
using BattleLogic;
using FixedPoint;
using SkillService;

namespace Battle.Tests.Skills;

/// <summary>
/// A finished use handed back by the damage handler is started again for a later use, in the same
/// battle or the next one on the thread. Started again it must play exactly like a new instance:
/// every record with every field, bullets, traps, forced moves, random draws and log lines.
/// </summary>
public class SkillReuseTests
{
    // Attacker 1 at (500, 500) in camp 1; victim 2 at (1000, 500) and 3 at (1000, 600) in camp 2;
    // an enemy building 4 at (1500, 500) for the command flag. With id and rowOf, skill id is given
    // skill rowOf's row, as a later battle's content may change a skill: the uses the skill kept
    // then play a use of another kind.
    private static (SkillWorld w, FakeEntity a, FakeEntity v) World(uint id = 0, uint rowOf = 0)
    {
        var w = new SkillWorld();
        w.Scheme.TrapIds.Add(33);
        var a = w.Add(500, 500, camp: 1);
        a.SetPropValue((int)ENTITYPROP.prop_attack, 100);
        var v = w.Add(1000, 500, camp: 2);
        w.Add(1000, 600, camp: 2);
        w.Add(1500, 500, camp: 2, cls: 2);
        foreach (cfg_Skill row in Rows())
        {
            if (id != rowOf && row.nSkillID == id)
                continue;
            if (id != rowOf && row.nSkillID == rowOf)
                row.nSkillID = id;
            w.Skill(row);
        }
        return (w, a, v);
    }

    private static IEnumerable<cfg_Skill> Rows()
    {
        // 1: melee, two attacks with start buffs and hit buffs at every hit, a knock-back and a trap.
        cfg_Skill melee = TwoAttacks();
        melee.nBuffIDs = [5, 6];
        melee.nBuffLevels = [2, 3];
        melee.nBuffTargetTypes = [0x7FFF, 0x7FFF];
        melee.nBuffIsContainSelf = [1, 0];
        melee.nAddBuffTimes = 0;
        melee.nHitBackSpeed = "500";
        melee.nHitBackDistance = "200";
        melee.nTrap = 33;
        yield return melee;
        // 2: ranged locked, three bullets, hit buffs at the first hit only, a charge towards the victim.
        var ranged = SkillWorld.Row(2, 1);
        ranged.nAttackEffect = 55;
        ranged.nFlySpeed = "1000";
        ranged.nAttackNumber = 3;
        ranged.nAttackInterval = 200;
        ranged.nHitTime = 100;
        ranged.nChargeType = 1;
        ranged.nChargeSpeed = "300";
        ranged.mChargeDistance = "150";
        ranged.nBuffIDs = [8];
        ranged.nBuffLevels = [4];
        ranged.nBuffTargetTypes = [0x7FFF];
        ranged.nBuffIsContainSelf = [1];
        ranged.nAddBuffTimes = 1;
        yield return ranged;
        // 3: a random pick in a circle round the target, summoning two, with the command flag.
        var area = SkillWorld.Row(3, 8);
        area.strDamageRange = "300";
        area.nHitTime = 100;
        area.nMonsterID = [5001];
        area.nMonsterNumber = 2;
        area.nMark = 1;
        area.nHitBackSpeed = "400";
        area.nHitBackDistance = "300";
        yield return area;
        // 4: a line from the attacker towards a point: the use turns the point and drops its victims.
        var line = SkillWorld.Row(4, 3);
        line.nAttackEffect = 57;
        line.nFlySpeed = "2000";
        line.strDamageRange = "200;700";
        line.nHitTime = 0;
        yield return line;
        // 5: a cross of four lines round the attacker, two attacks.
        var cross = SkillWorld.Row(5, 10);
        cross.nFlySpeed = "2000";
        cross.strDamageRange = "150;600";
        cross.nExtralDamage = "300";
        cross.nPercentExtralDamage = "50";
        cross.nAttackNumber = 2;
        cross.nAttackInterval = 100;
        yield return cross;
    }

    // Melee skill 1: prepare 200, attacks 300 apart, each hit 100 later, a start buff 7 for both sides.
    private static cfg_Skill TwoAttacks()
    {
        var melee = SkillWorld.Row(1, 2);
        melee.nPrepareTime = 200;
        melee.nAttackTime = 1000;
        melee.nHitTime = 100;
        melee.nAttackNumber = 2;
        melee.nAttackInterval = 300;
        melee.nBuffIDsPre = [7];
        melee.nBuffLevelsPre = [1];
        melee.nBuffTargetTypesPre = [0x7FFF];
        return melee;
    }

    public readonly record struct Use(uint Skill, bool Victim, bool Point);

    /// <summary>Plays a use to its end, draining like the damage handler; with recycle, records go back
    /// to the use and the finished use back to the free uses, as the handler does.</summary>
    private static List<string> Play(SkillWorld w, ISkillInstance inst, bool recycle)
    {
        var own = inst as CSkillInstance;
        var lines = new List<string>();
        for (int f = 0; f < 40; f++)
        {
            int logs = w.Logs.Count;
            inst.update();
            w.Skills.OnUpdate();
            var parts = new List<string>();
            for (DamageReport? d = inst.getDamageReport(); d != null; d = inst.getDamageReport())
            {
                parts.Add($"dmg {d.EntityID}={d.DamagePoint} ids {L(d.BuffIDs)} lv {L(d.BuffLevels)} types {L(d.BuffTargetTypes)} move {d.MoveType}/{d.MoveTime}/{d.MoveToPosition}");
                if (recycle) own!.GiveBack(d);
            }
            for (ThrowReport? t = inst.getThrowReport(); t != null; t = inst.getThrowReport())
            {
                parts.Add($"throw {t.EffectID}>{t.TargetID}@{t.HitPosition}");
                if (recycle) own!.GiveBack(t);
            }
            for (BuffReport? b = inst.getBuffReport(); b != null; b = inst.getBuffReport())
            {
                parts.Add($"buff {b.EntityID} ids {L(b.BuffIDs)} lv {L(b.BuffLevels)} types {L(b.BuffTargetTypes)}");
                if (recycle) own!.GiveBack(b);
            }
            for (CreateEntityContext? c = inst.getTheCall(); c != null; c = inst.getTheCall())
                parts.Add($"call {c.EntityID} camp {c.CampID} master {c.MasterID} @{c.Position}/{c.PositionAux} field {c.FieldNo}");
            if (inst.getChangeTargetReport() is { } r)
                parts.Add($"retarget {r.uiAddID}>{r.uiTargetID} [{L(r.lsEntityID)}]");
            if (own?.BulletHandles is { } bullets)
                parts.Add("bullets " + string.Join(" ", bullets.Select(h => $"{h.StartPos}{h.CurPos}{h.EndPos}")));
            parts.Add($"charges {w.Skills.ChargeHandlerCount} traps {w.Traps.Created.Count} trap {own?.Trap != null} draws {w.Random.Draws.Count}");
            parts.AddRange(w.Logs.Skip(logs).Select(l => $"log {l.level}/{l.source} {l.text}"));
            bool done = inst.isFinish();
            lines.Add(f + ": " + string.Join(" | ", parts) + (done ? " end" : ""));
            w.Frame++;
            if (done)
                break;
        }
        if (recycle)
            own!.Recycle();
        return lines;
    }

    private static string L<T>(IEnumerable<T>? items) => items == null ? "-" : string.Join(",", items);

    private static SkillParameters Params(FakeEntity a, FakeEntity v, Use use) => new()
    {
        AttackerID = a.GetSID(),
        Victims = use.Victim ? [v.GetSID()] : null,
        points = use.Point ? [new Vector2(1200, 500)] : null,
    };

    private static ISkillInstance Lent(SkillWorld w, FakeEntity a, FakeEntity v, Use use)
    {
        SkillParameters p = Params(a, v, use);
        var r = new SkillResult();
        ISkillInstance? inst = w.Skills.getSkill(use.Skill)!.doIt(ref p, ref r);
        Assert.Equal(SkillResultStatus.SRS_OK, r.status);
        return inst!;
    }

    // The instance as a new one is made, checked as the skill checks a use.
    private static CSkillInstance New(SkillWorld w, FakeEntity a, FakeEntity v, Use use)
    {
        SkillParameters p = Params(a, v, use);
        var r = new SkillResult();
        var skill = (Skill)w.Skills.getSkill(use.Skill)!;
        Assert.True(skill.checkCondition(ref p, ref r));
        return new CSkillInstance(skill, p);
    }

    // The second use is of the first use's skill, playing the row of second.Skill: a row of another
    // skill comes only with a later battle.
    public static TheoryData<string, Use, Use, bool> Pairs() => new()
    {
        { "the melee use again: trap, knock-back and buffs come again", new(1, true, false), new(1, true, false), false },
        { "a ranged use of three bullets after a melee use of two attacks", new(1, true, true), new(2, true, false), true },
        { "a melee use after a ranged use of three bullets", new(2, true, false), new(1, true, false), true },
        { "the summoning area pick again: a new draw, new summons, a new command flag", new(3, true, false), new(3, true, false), false },
        { "a use with victims after a line use that dropped its victims and turned its point", new(4, false, true), new(2, true, false), true },
        { "the line use again after a line use", new(4, true, true), new(4, false, true), false },
        { "the cross after a line use", new(4, false, true), new(5, false, false), true },
        { "the melee use in the next battle after the ranged use", new(2, true, false), new(1, true, true), true },
        { "the ranged use again in the next battle", new(2, true, false), new(2, true, true), true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_use_started_again_plays_like_a_new_instance(string why, Use first, Use second, bool nextBattle)
    {
        Use next = second with { Skill = first.Skill };
        var (w, a, v) = World();
        ISkillInstance used = Lent(w, a, v, first);
        List<string> firstLines = Play(w, used, recycle: true);
        var (w2, a2, v2) = nextBattle ? World(first.Skill, second.Skill) : (w, a, v);
        ISkillInstance again = Lent(w2, a2, v2, next);
        Assert.Same(used, again);
        AssertStateOfNew((CSkillInstance)again, New(w2, a2, v2, next), why);
        List<string> secondLines = Play(w2, again, recycle: true);

        var (f, fa, fv) = World();
        List<string> freshFirst = Play(f, New(f, fa, fv, first), recycle: false);
        var (f2, fa2, fv2) = nextBattle ? World(first.Skill, second.Skill) : (f, fa, fv);
        List<string> freshSecond = Play(f2, New(f2, fa2, fv2, next), recycle: false);

        Assert.Equal(freshFirst, firstLines);
        Assert.Equal(freshSecond, secondLines);
        Assert.Equal(f2.Traps.Created.Select(t => (t.TrapID, t.Position, t.CreateFrameNo)), w2.Traps.Created.Select(t => (t.TrapID, t.Position, t.CreateFrameNo)));
        Assert.Equal(f2.Random.Draws, w2.Random.Draws);
        Assert.Equal(f2.Reports.Select(SampleBattleText), w2.Reports.Select(SampleBattleText));
    }

    private static string SampleBattleText(ReportContext r) => r switch
    {
        SkillMoveReportContext m => $"move {m.Sid} {m.TargetPosition} {m.Speed}",
        EntityInstantMoveReportContext i => $"place {i.Sid} {i.X},{i.Y}",
        _ => r.GetType().Name,
    };

    // Skill 2 ranged in one battle and melee in the next.
    [Fact]
    public void A_melee_use_started_again_after_a_ranged_use_keeps_its_own_timeline()
    {
        (SkillWorld, FakeEntity, FakeEntity) Battle(cfg_Skill row)
        {
            var w = new SkillWorld();
            var a = w.Add(500, 500, camp: 1);
            a.SetPropValue((int)ENTITYPROP.prop_attack, 100);
            var v = w.Add(1000, 500, camp: 2);
            w.Skill(row);
            return (w, a, v);
        }
        var ranged = SkillWorld.Row(2, 1);
        ranged.nFlySpeed = "1000";
        ranged.nAttackNumber = 3;
        ranged.nAttackInterval = 100;
        var (w, a, v) = Battle(ranged);
        var first = (CSkillInstance)SkillDriver.Use(w, 2, a.GetSID(), [v.GetSID()]);
        SkillDriver.Run(w, first, 40);
        first.Recycle();

        cfg_Skill melee = TwoAttacks();
        melee.nSkillID = 2;
        (w, a, v) = Battle(melee);
        var second = (CSkillInstance)SkillDriver.Use(w, 2, a.GetSID(), [v.GetSID()]);
        Assert.Same(first, second);

        // Attacks at 200 and 500 (prepare 200, interval 300), each hit 100 later; a start buff for
        // the victim and the attacker at each attack; the use ends with its last hit.
        Assert.Equal(new[]
        {
            "0: -",
            "100: -",
            "200: buff 2[7] buff 1[7]",
            "300: dmg 2=100",
            "400: -",
            "500: buff 2[7] buff 1[7]",
            "600: dmg 2=100 end",
        }, SkillDriver.Run(w, second, 20));
        Assert.Null(second.BulletHandles);
    }

    [Fact]
    public void The_damage_handler_hands_back_the_uses_a_skill_lent_when_they_end_or_the_field_closes()
    {
        var (w, a, v) = World();
        var handler = new CDamageHandler(w);
        Use melee = new(1, true, false);

        ISkillInstance ended = Lent(w, a, v, melee);
        handler.AddSkillInstance(ended, a.GetSID(), 1);
        for (int f = 0; f < 40 && handler.InstanceCount > 0; f++)
            handler.OnUpdate();
        Assert.Equal(0, handler.InstanceCount);
        Assert.Same(ended, Lent(w, a, v, melee));

        // Made by hand, not lent: never handed to a later use.
        CSkillInstance made = New(w, a, v, melee);
        handler.AddSkillInstance(made, a.GetSID(), 1);
        for (int f = 0; f < 40 && handler.InstanceCount > 0; f++)
            handler.OnUpdate();
        Assert.NotSame(made, Lent(w, a, v, melee));

        ISkillInstance running = Lent(w, a, v, melee);
        handler.AddSkillInstance(running, a.GetSID(), 1);
        handler.OnUpdate();
        handler.Release();
        Assert.Equal(0, handler.InstanceCount);
        Assert.Same(running, Lent(w, a, v, melee));
    }

    [Fact]
    public void A_use_handed_back_twice_is_lent_once()
    {
        var (w, a, v) = World();
        Use melee = new(1, true, false);
        var used = (CSkillInstance)Lent(w, a, v, melee);
        Play(w, used, recycle: true);
        used.Recycle();
        ISkillInstance one = Lent(w, a, v, melee);
        ISkillInstance two = Lent(w, a, v, melee);
        Assert.Same(used, one);
        Assert.NotSame(one, two);
    }

    // A handed-back use goes back to the skill it played, whose arrays and records it has made; a skill
    // with none of its own gets a new one, leaving the other skill's uses to it. On a thread of its
    // own, so the free uses start empty.
    [Fact]
    public void A_skill_takes_back_its_own_finished_uses_first()
    {
        var order = new List<string>();
        var thread = new Thread(() =>
        {
            var (w, a, v) = World();
            Use melee = new(1, true, false), ranged = new(2, true, false);
            var m1 = (CSkillInstance)Lent(w, a, v, melee);
            var m2 = (CSkillInstance)Lent(w, a, v, melee);
            var r1 = (CSkillInstance)Lent(w, a, v, ranged);
            m1.Recycle();
            m2.Recycle();
            r1.Recycle();                                   // handed back last: a single stack would lend it first
            string Name(ISkillInstance use) => ReferenceEquals(use, m1) ? "m1" : ReferenceEquals(use, m2) ? "m2" : ReferenceEquals(use, r1) ? "r1" : "new";
            order.Add(Name(Lent(w, a, v, melee)));
            order.Add(Name(Lent(w, a, v, ranged)));
            order.Add(Name(Lent(w, a, v, ranged)));         // none of its own left: not the melee skill's
            order.Add(Name(Lent(w, a, v, melee)));
        });
        thread.Start();
        thread.Join();
        Assert.Equal(["m2", "r1", "new", "m1"], order);
    }

    // A battle played again on the thread lends, for each skill, only uses that have played it: the
    // first battle's uses of each skill, however their ends and starts interleave, are all back with
    // their skill, and a skill's busiest moment finds as many as it had running then. On a thread of
    // its own, so the free uses start empty.
    [Fact]
    public void A_battle_played_again_lends_each_skill_only_uses_that_played_it()
    {
        var played = new List<string>[] { new(), new() };
        var thread = new Thread(() =>
        {
            var skillOf = new Dictionary<CSkillInstance, uint>(ReferenceEqualityComparer.Instance);
            // "L s" lends a use of skill s, "E i" ends the i-th use lent: a melee use ends while
            // the ranged skill is at two running uses and about to need a third.
            string[] script = ["L 2", "L 1", "L 1", "E 1", "L 2", "L 2", "E 0", "E 3", "L 1", "L 2", "E 2", "L 1"];
            for (int battle = 0; battle < 2; battle++)
            {
                var (w, a, v) = World();
                var uses = new List<CSkillInstance>();
                foreach (string step in script)
                {
                    uint n = uint.Parse(step[2..]);
                    if (step[0] == 'E')
                    {
                        uses[(int)n].Recycle();
                        continue;
                    }
                    var use = (CSkillInstance)Lent(w, a, v, new(n, true, false));
                    played[battle].Add(!skillOf.TryGetValue(use, out uint before) ? "new" : before == n ? "own" : "another's");
                    skillOf[use] = n;
                    uses.Add(use);
                }
                foreach (CSkillInstance use in uses)
                    use.Recycle();
            }
        });
        thread.Start();
        thread.Join();
        Assert.Equal(["new", "new", "new", "new", "new", "own", "own", "own"], played[0]);
        Assert.Equal(Enumerable.Repeat("own", 8), played[1]);
    }

    // A thread that hands uses back but never takes them (one that only closes fields) keeps a
    // bounded number of them; on a thread of its own, so the free uses start empty.
    [Fact]
    public void A_thread_keeps_at_most_4096_free_uses()
    {
        int reused = -1;
        var thread = new Thread(() =>
        {
            var (w, a, v) = World();
            var lent = new List<CSkillInstance>();
            for (int i = 0; i < 5000; i++)
                lent.Add((CSkillInstance)Lent(w, a, v, new(1, true, false)));
            foreach (CSkillInstance use in lent)
                use.Recycle();
            var known = new HashSet<CSkillInstance>(lent, ReferenceEqualityComparer.Instance);
            reused = 0;
            for (int i = 0; i < 5000; i++)
                reused += known.Contains((CSkillInstance)Lent(w, a, v, new(1, true, false))) ? 1 : 0;
        });
        thread.Start();
        thread.Join();
        Assert.Equal(4096, reused);
    }

    // Every field but the storage kept for reuse and the lazily made filter reads as in a new instance.
    private static void AssertStateOfNew(CSkillInstance again, CSkillInstance fresh, string why)
    {
        foreach (FieldInfo field in typeof(CSkillInstance).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
        {
            if (field.Name is "spare" or "m_fnFilterNoBuildBase" or "m_bLent")
                continue;
            Assert.True(SameValue(field.GetValue(fresh), field.GetValue(again)), $"{why}: {field.Name}");
        }
    }

    private static bool SameValue(object? x, object? y)
    {
        if (x == null || y == null)
            return x == null && y == null || IsEmpty(x) && IsEmpty(y);
        if (x is SkillParameters px && y is SkillParameters py)
            return px.AttackerID == py.AttackerID && SameValue(px.Victims, py.Victims) && SameValue(px.points, py.points);
        if (x is IEnumerable ex && y is IEnumerable ey && x is not string)
            return ex.Cast<object?>().SequenceEqual(ey.Cast<object?>());
        return x.GetType().IsValueType ? x.Equals(y) : ReferenceEquals(x, y);
    }

    // A list made on first need and an empty kept list both hold nothing.
    private static bool IsEmpty(object? value) => value == null || value is ICollection { Count: 0 };
}
