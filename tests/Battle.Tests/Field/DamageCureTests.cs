/*
 * Tests how the entity manager applies damage and cures and how it clears a castle whose flag has
 * fallen. Each test builds an EntityWorld, acts through the manager or a dispatched event, and
 * compares HP, unit state, the journal of events and reports, and the log. Damage and cure change
 * HP but do not themselves mark a unit dead, while a flag's death marks units dead and leaves
 * their HP alone. Units killed that way leave the registry only at the next OnUpdate. Log entries
 * are tuples of level, text and source.
 */
using System.Globalization;
using BattleInterface;

namespace Battle.Tests.Field;

public class DamageCureTests
{
    /// <summary>
    /// The attacker always gets sid 1 and the target sid 2; the masters 10 and 20 are what the log
    /// prints as attacker and target.
    /// </summary>
    private static (EntityWorld w, IEntity attacker, IEntity target) Pair(int targetHp, int targetMax)
    {
        var w = new EntityWorld();
        var attacker = w.Create(EntityWorld.Creature, camp: 1, master: 10)!;
        var target = w.Create(EntityWorld.Creature, camp: 2, master: 20, x: 900)!;
        // Both values are written directly, so a row may start with HP above the maximum, such as
        // 120 of 100.
        target.SetPropValue((int)ENTITYPROP.prop_hp, targetHp);
        target.SetPropValue((int)ENTITYPROP.prop_max_hp, targetMax);
        w.ListenTo(new uint[] { 1, 2 }, BattleEventType.Damage, BattleEventType.DamageSrc, BattleEventType.Cure);
        // Drops what the setup wrote, so that the journal holds only the call under test.
        w.Journal.Clear();
        return (w, attacker, target);
    }

    // target HP, amount, who is dead ("" / "a" / "t"), finished; HP after; journal.
    [Theory]
    [InlineData(20, 30, "", false, 0, "report damage 1>2 20 Skill 7|event damage 1>2 20 @ENTITY/2|event damagesrc 1>2 20 @ENTITY/1")]
    [InlineData(100, 30, "", false, 70, "report damage 1>2 30 Skill 7|event damage 1>2 30 @ENTITY/2|event damagesrc 1>2 30 @ENTITY/1")]
    [InlineData(30, 30, "", false, 0, "report damage 1>2 30 Skill 7|event damage 1>2 30 @ENTITY/2|event damagesrc 1>2 30 @ENTITY/1")]
    [InlineData(50, -10, "", false, 60, "report damage 1>2 -10 Skill 7|event damage 1>2 -10 @ENTITY/2|event damagesrc 1>2 -10 @ENTITY/1")]
    [InlineData(50, 10, "t", false, 40, "")]      // HP still falls on a dead unit
    [InlineData(50, 10, "a", false, 40, "")]
    [InlineData(50, 10, "", true, 50, "")]        // a finished battle ignores damage
    // 2147483647 - (-2147483647) wraps in 32 bits to -2.
    [InlineData(int.MaxValue, int.MinValue + 1, "", false, -2, "report damage 1>2 -2147483647 Skill 7|event damage 1>2 -2147483647 @ENTITY/2|event damagesrc 1>2 -2147483647 @ENTITY/1")]
    public void Damage(int hp, int amount, string dead, bool finished, int hpAfter, string journal)
    {
        // The reported amount is the smaller of the HP and the damage: 20 HP hit for 30 reports 20
        // and ends at 0. A negative amount is passed through, so 50 HP hit for -10 ends at 60.
        // Nothing is capped at the maximum of 100.
        var (w, attacker, target) = Pair(hp, 100);
        if (dead == "t") target.SetEntityState(EnEntityState.DEAD);
        if (dead == "a") attacker.SetEntityState(EnEntityState.DEAD);
        w.Field.Finished = finished;
        w.Manager.Damage(attacker, target, amount, DamageType.Skill, 7);
        Assert.Equal(hpAfter, target.GetPropValue((int)ENTITYPROP.prop_hp));
        // An empty journal joins to an empty string, which is what the rows with a dead party or a
        // finished battle expect.
        Assert.Equal(journal, string.Join('|', w.Journal));
        Assert.Equal(dead != "" && !finished, w.Field.Logs.Contains((0, "CEntityManager Damage maybe attacker or target is Die", 0)));
        // This line is written in every case, even in a finished battle, and shows the HP from
        // before the hit and the uncapped amount.
        Assert.Contains(w.Field.Logs, l => l.level == 0 && l.source == 2
            && l.text == $"Damage call.. attacker : 10 target : 20 target sid2 target is base : False cur hp: {hp} nHP: {amount}");
        // The detailed line comes only with a hit that is also reported; its DamageHP is the
        // capped amount, 20 for the row of 20 HP and 30 damage.
        if (journal != "")
            Assert.Contains((0, $"Damage: damageType(0=>skill,1=>effect) = Skill damageID = 7 AttackerSid = 1 TargetSid = 2 TargetName = m100 nOldHP = {hp} nNewHP = {hpAfter} DamageHP = {(hp < amount ? hp : amount)} AttackCampID = 1 TargetCampID = 2", 1), w.Field.Logs);
    }

    [Fact]
    public void DamageWithoutAPartyOnlyLogs()
    {
        var (w, attacker, target) = Pair(50, 100);
        // One missing party is enough to stop either call. The message names the attacker or the
        // doctor whichever one is null, as the cure without a target shows.
        w.Manager.Damage(null!, target, 10, DamageType.Effect, 1);
        w.Manager.Cure(attacker, null!, 10, CureType.Effect, 1);
        Assert.Equal(50, target.GetPropValue((int)ENTITYPROP.prop_hp));
        Assert.Empty(w.Journal);
        Assert.Contains((2, "CEntityManager Damage maybe attacker is null", 0), w.Field.Logs);
        Assert.Contains((2, "CEntityManager Cure maybe doctor is null", 0), w.Field.Logs);
    }

    // Every peer's log must read the same: numbers in the lines are written the same whatever the
    // culture of the thread (Swedish writes U+2212 for minus, Arabic a mark before it).
    [Theory]
    [InlineData("sv-SE")]
    [InlineData("ar-SA")]
    [InlineData("")]
    public void DamageAndCureLinesWriteNumbersTheSameInEveryCulture(string culture)
    {
        // The culture belongs to the thread, which the test runner may use again, so the finally
        // block has to put it back even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var (w, attacker, target) = Pair(50, 100);
            // Negative amounts are used because the minus sign is what cultures write differently.
            // HP goes from 50 to 60 here and the cure of -5 then brings it to 55.
            w.Manager.Damage(attacker, target, -10, DamageType.Skill, -7);
            w.Manager.Cure(attacker, target, -5, CureType.Effect, -3);
            Assert.Contains((0, "Damage call.. attacker : 10 target : 20 target sid2 target is base : False cur hp: 50 nHP: -10", 2), w.Field.Logs);
            Assert.Contains((0, "Damage: damageType(0=>skill,1=>effect) = Skill damageID = -7 AttackerSid = 1 TargetSid = 2 TargetName = m100 nOldHP = 50 nNewHP = 60 DamageHP = -10 AttackCampID = 1 TargetCampID = 2", 1), w.Field.Logs);
            Assert.Contains((0, "Cure: cureType(0=>skill,1=>effect) = Effect cureID = -3 AttackerSid = 1 TargetSid = 2 TargetName = m100 nOldHP = 60 nNewHP = 55 Want AddHP = -5 AttackCampID = 1 TargetCampID = 2", 1), w.Field.Logs);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    // target HP, maximum, amount, who is dead, finished; HP after; journal (event before report).
    [Theory]
    [InlineData(80, 100, 50, "", false, 100, "event cure 1>2 20 @ENTITY/2|report cure 1>2 20 Effect 9")]
    [InlineData(120, 100, 10, "", false, 100, "event cure 1>2 -20 @ENTITY/2|report cure 1>2 -20 Effect 9")]
    [InlineData(40, 100, 50, "", false, 90, "event cure 1>2 50 @ENTITY/2|report cure 1>2 50 Effect 9")]
    [InlineData(40, 100, -50, "", false, -10, "event cure 1>2 -50 @ENTITY/2|report cure 1>2 -50 Effect 9")]
    [InlineData(40, 100, 50, "", true, 90, "event cure 1>2 50 @ENTITY/2|report cure 1>2 50 Effect 9")]   // finished: still cures
    [InlineData(40, 100, 50, "t", false, 90, "")]
    [InlineData(40, 100, 50, "a", false, 90, "")]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, "", false, int.MaxValue, "event cure 1>2 0 @ENTITY/2|report cure 1>2 0 Effect 9")]
    public void Cure(int hp, int max, int amount, string dead, bool finished, int hpAfter, string journal)
    {
        // The new HP is the sum cut at the maximum, and the change is what gets reported: 80 + 50
        // is cut to 100 and reports 20, 120 + 10 is cut to 100 and reports -20. There is no lower
        // limit, so 40 - 50 ends at -10. In the last row the sum exceeds 32 bits and must still be
        // cut to the maximum instead of wrapping.
        var (w, doctor, target) = Pair(hp, max);
        if (dead == "t") target.SetEntityState(EnEntityState.DEAD);
        if (dead == "a") doctor.SetEntityState(EnEntityState.DEAD);
        w.Field.Finished = finished;
        w.Manager.Cure(doctor, target, amount, CureType.Effect, 9);
        Assert.Equal(hpAfter, target.GetPropValue((int)ENTITYPROP.prop_hp));
        Assert.Equal(journal, string.Join('|', w.Journal));
        // With a dead party the HP still changes, but this log line takes the place of the event
        // and the report.
        Assert.Equal(dead != "", w.Field.Logs.Contains((2, "CEntityManager Cure maybe doctor or target is Die", 0)));
    }

    [Fact]
    public void FlagDeathTakesTheCastleWithIt()
    {
        var w = new EntityWorld();
        var flag = w.Create(EntityWorld.Base, fieldNo: 1)!;                 // 1
        var a = w.Create(EntityWorld.Creature, fieldNo: 1)!;               // 2
        var other = w.Create(EntityWorld.Creature, fieldNo: 2)!;           // 3
        var dead = w.Create(EntityWorld.Creature, fieldNo: 1)!;            // 4
        var b = w.Create(EntityWorld.Building, fieldNo: 1)!;               // 5
        // Already dead when the flag falls, so it must not be reported a second time.
        dead.SetEntityState(EnEntityState.DEAD);
        w.Manager.DestroyEntity(a.GetSID());
        w.Manager.OnUpdate();                                              // a leaves; its slot is reused
        var c = w.Create(EntityWorld.Creature, fieldNo: 1)!;               // 6, in slot 1
        // Listening for death events on these units proves that there are none: the journal below
        // holds only reports.
        w.ListenTo(new uint[] { 1, 3, 4, 5, 6 }, BattleEventType.EntityDie);
        w.Journal.Clear();

        var record = w.Field.EventPool.Pop<FlagDeadEventContext>();
        record.entitySid = flag.GetSID();
        // No unit has sid 77; the number is only passed on into the reports.
        record.murdererSid = 77;
        w.Dispatcher.FireExecute(EnEventSourceType.ENTITY, 0, w.Field, record);

        // Units are visited by slot, not by sid: 6 took over slot 1 and so comes before 5 in slot
        // 4. Unit 3 belongs to castle 2 and is passed over.
        Assert.Equal(new[]
        {
            "report die 6 by 77",
            "report die 5 by 77",
        }, w.Journal);
        Assert.Equal(EnEntityState.DEAD, c.GetEntityState());
        Assert.Equal(EnEntityState.DEAD, b.GetEntityState());
        Assert.Equal(EnEntityState.ALIVE, other.GetEntityState());
        Assert.Equal(EnEntityState.ALIVE, flag.GetEntityState());         // the flag's own death is not ours
        Assert.Equal(100, c.GetPropValue((int)ENTITYPROP.prop_hp));        // HP untouched
        w.Manager.OnUpdate();
        // The two victims are gone, while 4 stays: setting its state by hand never queued it for
        // removal.
        Assert.Equal(new uint[] { 1, 3, 4 }, w.Registry());
    }

    [Fact]
    public void FlagDeathInAFinishedBattleOnlyMarksUnitsDead()
    {
        var w = new EntityWorld();
        var flag = w.Create(EntityWorld.Base, fieldNo: 1)!;
        var a = w.Create(EntityWorld.Creature, fieldNo: 1)!;
        var other = w.Create(EntityWorld.Creature, fieldNo: 2)!;
        w.Listen(BattleEventType.EntityDie);
        w.Journal.Clear();
        // Once the battle is finished, the castle number no longer limits the sweep, so the unit
        // of castle 2 is marked dead as well.
        w.Field.Finished = true;
        var record = w.Field.EventPool.Pop<FlagDeadEventContext>();
        record.entitySid = flag.GetSID();
        w.Dispatcher.FireExecute(EnEventSourceType.ENTITY, 0, w.Field, record);
        Assert.Empty(w.Journal);
        Assert.Equal(EnEntityState.DEAD, a.GetEntityState());
        Assert.Equal(EnEntityState.DEAD, other.GetEntityState());
        w.Manager.OnUpdate();
        Assert.Equal(3, w.Registry().Count);                                // nothing queued

        var missing = w.Field.EventPool.Pop<FlagDeadEventContext>();
        // No unit has this sid, so the handler logs and stops.
        missing.entitySid = 99;
        w.Dispatcher.FireExecute(EnEventSourceType.ENTITY, 0, w.Field, missing);
        Assert.Contains((2, "CEntityManager OnFlagDead entity is null", 0), w.Field.Logs);
    }

    [Fact]
    public void FlagDeathVictimsStayOutOfTheGameOverBookkeeping()
    {
        var w = new EntityWorld();
        var gameOver = new BattleLogic.GameOverComponent(w.Field);
        // Loaded before the units are made, so that it can count them as they appear.
        gameOver.OnLoad();
        var flag1 = w.Create(EntityWorld.Base, camp: 1, master: 10, fieldNo: 1)!;
        var flag1b = w.Create(EntityWorld.Base, camp: 1, master: 10, fieldNo: 1, x: 700)!;
        w.Create(EntityWorld.Creature, camp: 1, master: 10, fieldNo: 1);
        w.Create(EntityWorld.Base, camp: 2, master: 20, fieldNo: 2, x: 2500);
        var killer = w.Create(EntityWorld.Creature, camp: 2, master: 20, fieldNo: 2, x: 2400)!;
        // Five units exist, but only the two creatures count; the three bases do not.
        Assert.Equal(2, gameOver.PlayerEntityNum);

        // The first flag falls as the entity-event component would report it.
        var died = w.Field.EventPool.Pop<EntityDieEventContext>();
        died.Sid = flag1.GetSID();
        died.MurdererSid = killer.GetSID();
        w.Dispatcher.FireExecute(EnEventSourceType.ENTITY, flag1.GetSID(), w.Field, died);

        // No death event for the castle's units: its creature still counts as alive, and its second
        // flag, now DEAD, stays in the flag list, so the battle goes on.
        Assert.Equal(2, gameOver.PlayerEntityNum);
        Assert.Equal(EnEntityState.DEAD, flag1b.GetEntityState());
        Assert.Empty(w.Field.Reports.OfType<GameOverReportContext>());
    }
}
