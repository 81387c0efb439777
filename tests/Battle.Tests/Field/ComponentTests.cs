/*
 * Tests the components behind deaths, map barriers and speed-up buffs, each loaded into a fresh
 * OpsWorld and observed through its journal, logs and map. A component is loaded with OnLoad
 * before the units it must track are created, because creations, damage and deaths reach it as
 * dispatched events. The barrier and speed-up worlds build on the death world, since without a
 * loaded death component a unit at zero HP does not die. Sids count up from 1 in creation order,
 * so the expected lines depend on the order of the creations.
 */
using BattleInterface;
using EntityService;

namespace Battle.Tests.Field;

public class ComponentTests
{
    /// <summary>
    /// The component is handed out so that a test can unload it or call its handler directly;
    /// callers that need only its effect discard it.
    /// </summary>
    private static OpsWorld WithDeath(out EntityEventComponent death)
    {
        var w = new OpsWorld();
        death = new EntityEventComponent(w);
        death.OnLoad();
        w.Components.Add(death);
        return w;
    }

    // ---- death from damage ----

    /// <summary>Writes, at each death event, whether the dying unit is still registered and alive.</summary>
    private sealed class DeathProbe(OpsWorld w) : IEventExecuteSink
    {
        public void OnExecute(EnEventSourceType sourceType, uint sourceSid, IBattleField field, IEventContext context)
        {
            // The sid is looked up while the event is still running: a unit already unregistered
            // would leave the state blank, and one marked too early would read DEAD.
            if (context is EntityDieEventContext died)
                w.Journal.Add($"seen {died.Sid} {w.Entities.GetEntity(died.Sid)?.GetEntityState()}");
        }
    }

    [Fact]
    public void DamageToZeroKillsInOrderAndTheDeathSeesTheUnitAlive()
    {
        var w = WithDeath(out _);
        var attacker = w.Create(OpsWorld.Building, camp: 1);
        var target = w.Create(OpsWorld.Creature, camp: 2);
        w.ListenTo([1, 2], EnEventSourceType.ENTITY, BattleEventType.EntityDie, BattleEventType.EntityMurder);
        // Source sid 0 stands for all sources, so the probe hears the die event although it is
        // fired for sid 2.
        w.Dispatcher.Subscribe(new DeathProbe(w), (int)BattleEventType.EntityDie, EnEventSourceType.ENTITY, 0);
        w.Journal.Clear();

        // The creature has 100 HP: this hit leaves 1, so the later hit of 1 is the one that
        // reaches zero and kills.
        w.Entities.Damage(attacker, target, 99, DamageType.Skill, 3);
        Assert.Equal(["report damage 1>2 99"], w.Journal);
        Assert.Equal(EnEntityState.ALIVE, target.GetEntityState());

        w.Journal.Clear();
        w.Entities.Damage(attacker, target, 1, DamageType.Skill, 3);
        Assert.Equal(["report damage 1>2 1", "event die 2 by 1 @ENTITY/2", "seen 2 ALIVE", "event murder 2 by 1 @ENTITY/1",
            "report die 2 by 1"], w.Journal);
        Assert.Equal(EnEntityState.DEAD, target.GetEntityState());
        // Death only marks the unit; it stays registered until the next OnUpdate, so code running
        // before then can still look it up.
        Assert.Same(target, w.Entities.GetEntity(2));
        w.Entities.OnUpdate();
        Assert.Null(w.Entities.GetEntity(2));
    }

    [Fact]
    public void AKillWithoutAttackerHasMurderer0AndTheMurderReachesOnlyAllSourceSinks()
    {
        var w = WithDeath(out _);
        var target = w.Create(OpsWorld.Creature);
        // The murder is fired for the murderer's sid, here 0 for nobody. This sink waits on sid 1
        // and adds nothing, which is why the journal holds one murder line and not two.
        w.ListenTo([1], EnEventSourceType.ENTITY, BattleEventType.EntityMurder);
        w.Listen(EnEventSourceType.ENTITY, BattleEventType.EntityDie, BattleEventType.EntityMurder);
        w.Journal.Clear();
        // HP is zeroed directly and the damage event fired by hand, because that leaves the
        // attacker unset. The death follows from the target's HP of 0, not from the 5 in the
        // event.
        target.SetPropValue((int)ENTITYPROP.prop_hp, 0);

        var hit = w.EventPool.Pop<DamageEventContext>();
        hit.Taget = target;
        hit.HP = 5;
        w.Dispatcher.FireExecute(EnEventSourceType.ENTITY, 1, w, hit);

        Assert.Equal(["event die 1 by 0 @ENTITY/0", "event murder 1 by 0 @ENTITY/0", "report die 1 by 0"], w.Journal);
    }

    [Fact]
    public void AnUnloadedDeathComponentKillsNobody()
    {
        var w = WithDeath(out var death);
        var attacker = w.Create(OpsWorld.Building);
        var target = w.Create(OpsWorld.Creature);
        // The 500 that follows exceeds the creature's 100 HP, yet with the component unloaded
        // nothing turns the damage into a death.
        death.OnUnload();
        w.Entities.Damage(attacker, target, 500, DamageType.Skill, 0);
        Assert.Equal(EnEntityState.ALIVE, target.GetEntityState());
        Assert.Empty(w.Reported<EntityDieReportContext>());

        // Direct calls reach the two guards: first a context of the wrong type, then a damage
        // event without a target. Each logs one line and kills nobody.
        death.OnEventDamage(EnEventSourceType.ENTITY, 0, w, new CureEventContext());
        death.OnEventDamage(EnEventSourceType.ENTITY, 0, w, new DamageEventContext());
        Assert.Equal(["EntityEventComponent OnEventDamage is not BattleEventType.Damage", "EntityEventComponent OnEventDamage entity is null"],
            w.LogTexts(2));
    }

    // ---- barriers ----

    private static OpsWorld WithBarriers(out UpdateBarrierComponent barriers)
    {
        var w = WithDeath(out _);
        barriers = new UpdateBarrierComponent(w);
        barriers.OnLoad();
        w.Components.Add(barriers);
        var row = OpsWorld.Monster(OpsWorld.Barrier, 2, 100);
        row.nBarrierType = 1;
        // The first number is the width, the second the length. A map tile is 100 units, so x 1050
        // lies in tile column 10.
        row.arrBarrierRect = [150, 300];
        w.Scheme.Monsters.Add(row);
        var thin = OpsWorld.Monster(OpsWorld.Barrier + 1, 2, 100);
        thin.nBarrierType = 1;
        // Same length as the row above but a width of 1, which is too thin to mark any tile.
        thin.arrBarrierRect = [1, 300];
        w.Scheme.Monsters.Add(thin);
        return w;
    }

    /// <summary>
    /// Position is where the barrier starts, while PositionAux gives only its direction: with an
    /// aux point 1000 units away the barrier still ends after the row's 300.
    /// </summary>
    private static IEntity Barrier(OpsWorld w, int x, int y, int auxX, int auxY, int id = OpsWorld.Barrier) =>
        w.Entities.CreateEntity(new CreateEntityContext
        {
            EntityID = (uint)id, CampID = 1, Position = new Vector2(x, y), PositionAux = new Vector2(auxX, auxY),
        })!;

    /// <summary>
    /// Gives one mark per tile in the order asked, so an expected string is read against the tile
    /// list by position.
    /// </summary>
    private static string Blocked(OpsWorld w, params (int x, int y)[] tiles) =>
        string.Join(" ", tiles.Select(t => w.Map.IsTileBlocked(new Vector2(t.x, t.y)) ? "X" : "."));

    [Fact]
    public void OverlappingBarriersFreeASharedTileOnlyWhenBothAreGone()
    {
        var w = WithBarriers(out _);
        // Created first, so it takes sid 1 and the barriers get 2 and 3, as the expected log lines
        // show. It stands far from the tiles under test.
        var killer = w.Create(OpsWorld.Building, camp: 2, x: 2500, y: 2500);
        (int, int)[] tiles = [(10, 10), (10, 11), (10, 12), (9, 11), (11, 11), (10, 13)];
        Assert.Equal(". . . . . .", Blocked(w, tiles));

        // 150 wide, 300 long: one column of three tiles down, one row of three tiles across.
        var down = Barrier(w, 1050, 1000, 1050, 2000);
        // The two cross on tile (10, 11): the first covers (10, 10) to (10, 12), this one (9, 11)
        // to (11, 11). Tile (10, 13) lies just past the end of the first.
        var across = Barrier(w, 900, 1150, 2000, 1150);
        Assert.Equal("X X X X X .", Blocked(w, tiles));

        w.Entities.Damage(killer, down, 1000, DamageType.Skill, 0);
        // The second mark stays X because the other barrier still holds (10, 11). Simply clearing
        // every tile of the dead barrier would open it too early.
        Assert.Equal(". X . X X .", Blocked(w, tiles));

        w.Entities.Damage(killer, across, 1000, DamageType.Skill, 0);
        Assert.Equal(". . . . . .", Blocked(w, tiles));

        // One refresh for each barrier added and one for each removed.
        Assert.Equal(4, w.Parts.Refreshes);
        Assert.Equal(["添加障碍物 sid = 2", "添加障碍物 sid = 3", "移除障碍物 sid = 2", "移除障碍物 sid = 3"],
            w.Logs.Where(l => l.source == 3).Select(l => l.text).ToList());
    }

    [Fact]
    public void ABarrierOverABlockedTileLeavesItBlocked()
    {
        var w = WithBarriers(out _);
        var killer = w.Create(OpsWorld.Building, camp: 2, x: 2500, y: 2500);
        // The tile is blocked before the barrier covers it, so removing the barrier must restore
        // that state: only (10, 10) and (10, 12) open again.
        w.Map.SetTileFlag(new Vector2(10, 11), 1);
        var down = Barrier(w, 1050, 1000, 1050, 2000);
        w.Entities.Damage(killer, down, 1000, DamageType.Skill, 0);
        Assert.Equal(". X .", Blocked(w, (10, 10), (10, 11), (10, 12)));
    }

    [Fact]
    public void ThinBarriersNonBarriersAndRepeatedCreationsMarkNothingMore()
    {
        var w = WithBarriers(out var barriers);
        var thin = Barrier(w, 1050, 1000, 1050, 2000, OpsWorld.Barrier + 1);
        Assert.Null(barriers.GetBarrierCorners(thin.GetSID()));
        // A creature standing in tile (10, 11) goes through the same creation event but is no
        // barrier, so it must mark nothing.
        w.Create(OpsWorld.Creature, x: 1050, y: 1150);
        Assert.Equal(". . .", Blocked(w, (10, 10), (10, 11), (10, 12)));
        Assert.Equal(0, w.Parts.Refreshes);

        var down = Barrier(w, 1050, 1000, 1050, 2000);
        // Replays the creation event for a barrier that is already marked. Were its tiles counted
        // twice, the single death below would leave them blocked.
        var again = w.EventPool.Pop<CreateEntityEventContext>();
        again.Sid = down.GetSID();
        w.Dispatcher.FireExecute(EnEventSourceType.ENTITY, 0, w, again);
        Assert.Equal(1, w.Parts.Refreshes);

        var killer = w.Create(OpsWorld.Building, camp: 2, x: 2500, y: 2500);
        w.Entities.Damage(killer, down, 1000, DamageType.Skill, 0);
        Assert.Equal(". . .", Blocked(w, (10, 10), (10, 11), (10, 12)));
        Assert.DoesNotContain(w.Logs, l => l.text.Contains(" sid = " + thin.GetSID()));
    }

    // ---- speed-up ----

    /// <summary>Runs a script of steps and returns the buff grants and speed-up reports it caused.
    /// Steps: "cmd less stop player", "make master" (a creature), "base master", "kill sid".</summary>
    /// <summary>The component's death line is added too when <paramref name="logs"/>.</summary>
    private static List<string> SpeedUp(string[] steps, bool logs = false)
    {
        var w = WithDeath(out _);
        var speed = new BattleSpeedUpComponent(w);
        speed.OnLoad();
        w.Components.Add(speed);
        w.SpeedUp = speed;
        // Made before the script runs, so it takes sid 1 and the script's own units start at 2.
        var killer = w.Create(OpsWorld.Building, camp: 9, master: 0, x: 2500, y: 2500);
        var lines = new List<string>();
        int logCount = 0;
        foreach (string step in steps)
        {
            // Cleared for each step, so that a buff or report line can be credited to the step
            // that caused it.
            w.Journal.Clear();
            string[] p = step.Split(' ');
            switch (p[0])
            {
                case "cmd":
                    // The first flag arms or disarms the speed-up, the second allows a repeated
                    // grant, and the number names the player, where 1 means whoever is left.
                    w.Frames.AddFrameCommand(new BattleSpeedUpContext { bLessOne = p[1] == "1", bStopBuff = p[2] == "1", bPlayerId = int.Parse(p[3]) });
                    break;
                case "make":
                    // One number serves as both camp and master, so each master in a script is
                    // also a camp of its own.
                    w.Create(OpsWorld.Creature, camp: uint.Parse(p[1]), master: uint.Parse(p[1]));
                    break;
                case "base":
                    w.Create(OpsWorld.Base, camp: uint.Parse(p[1]), master: uint.Parse(p[1]));
                    break;
                case "kill":
                    w.Entities.Damage(killer, w.Entities.GetEntity(uint.Parse(p[1]))!, 1000, DamageType.Skill, 0);
                    // The update removes the dead unit from the registry before the next step
                    // runs.
                    w.Entities.OnUpdate();
                    break;
            }
            lines.AddRange(w.Journal.Where(l => l.StartsWith("buff ") || l.StartsWith("report speedup")).Select(l => step + ": " + l));
            if (logs)
                lines.AddRange(w.Logs.Skip(logCount).Where(l => l.text.StartsWith("EntityDie onlyOneOwnerCard")).Select(l => step + ": log " + l.text));
            // Moved on after each step, so that the next Skip starts at the first line the next
            // step writes.
            logCount = w.Logs.Count;
        }
        return lines;
    }

    /// <summary>
    /// Each entry holds a name, the steps and the expected lines. In the first script the units of
    /// master 7 are 2 and 3 and that of master 9 is 4; killing 4 leaves only 7, the named player,
    /// so 2 and 3 are buffed, one report follows, and the later unit 5 is buffed at creation while
    /// 6 is not. In the re-arming script the second command lets the death of 4 buff unit 2 again
    /// along with 5. Bases use up sids too: after "base 9" the first creature is 3.
    /// </summary>
    public static IEnumerable<object[]> SpeedUpScripts() => new[]
    {
        // SIDs: 1 is the killer; creatures count from 2 in script order.
        Script("the named player gets it when the other's last creature dies; later creatures at once",
            ["make 7", "make 7", "make 9", "cmd 1 0 7", "kill 4", "make 7", "make 9"],
            ["kill 4: buff 2 30009/1 by 2", "kill 4: buff 3 30009/1 by 3", "kill 4: report speedup 7 add True battle 1",
             "make 7: buff 5 30009/1 by 5"]),
        Script("player 1: whichever master is left; later creatures only of the last named player above 1",
            ["cmd 1 0 7", "cmd 0 0 0", "make 7", "make 9", "cmd 1 0 1", "kill 2", "make 9", "make 7"],
            ["kill 2: buff 3 30009/1 by 3", "kill 2: report speedup 1 add True battle 1", "make 7: buff 5 30009/1 by 5"]),
        Script("a command with bLessOne false disarms: no buff for new creatures, no grant without a new command",
            ["make 7", "make 9", "cmd 1 0 7", "kill 3", "cmd 0 0 0", "make 7", "make 9", "kill 6"],
            ["kill 3: buff 2 30009/1 by 2", "kill 3: report speedup 7 add True battle 1"]),
        Script("a death that leaves nobody while the command said player 1: the report, no buff",
            ["make 7", "cmd 1 0 1", "kill 2"],
            ["kill 2: report speedup 1 add True battle 1"]),
        Script("a death that leaves nobody while a player was named: nothing",
            ["make 7", "cmd 1 0 7", "kill 2"], []),
        // "Several masters" reads 2: a sole master 2 looks like several and never gets it.
        Script("master 2 alone never gets the speed-up",
            ["make 2", "make 3", "cmd 1 0 2", "kill 3", "make 2"], []),
        // "No master" reads 1, in the log too.
        Script("a death that leaves nobody logs master 1",
            ["make 7", "cmd 1 0 7", "kill 2"],
            ["kill 2: log EntityDie onlyOneOwnerCard: True addBuff: True enMasterId:1 curOwnerCardMasterId: 7"]),
        Script("master 1 alone gets the speed-up meant for player 1",
            ["make 1", "make 3", "cmd 1 0 1", "kill 3"],
            ["kill 3: buff 2 30009/1 by 2", "kill 3: report speedup 1 add True battle 1"]),
        Script("bases are no creatures: they neither count nor get the buff",
            ["base 9", "make 7", "base 7", "cmd 1 0 7", "make 7"],
            ["make 7: buff 3 30009/1 by 3", "make 7: buff 5 30009/1 by 5", "make 7: report speedup 7 add True battle 1"]),
        Script("the command alone grants nothing; the next creation of the lone player does",
            ["make 7", "cmd 1 0 7"], []),
        Script("bStopBuff re-arms a granted speed-up: a second grant and report",
            ["make 7", "make 9", "cmd 1 0 7", "kill 3", "cmd 1 1 7", "make 9", "make 7", "kill 4"],
            ["kill 3: buff 2 30009/1 by 2", "kill 3: report speedup 7 add True battle 1",
             "kill 4: buff 2 30009/1 by 2", "kill 4: buff 5 30009/1 by 5", "kill 4: report speedup 7 add True battle 1"]),
        Script("two masters left: nothing",
            ["make 7", "make 9", "make 11", "cmd 1 0 7", "kill 4"], []),
    };

    /// <summary>
    /// The order must match the parameters of the theory below, since xUnit passes the array by
    /// position. The name only labels the failure message.
    /// </summary>
    private static object[] Script(string name, string[] steps, string[] expected) => [name, steps, expected];

    [Theory]
    [MemberData(nameof(SpeedUpScripts))]
    public void SpeedUpGoesToTheLastPlayerWithCardsAndCreatures(string name, string[] steps, string[] expected)
    {
        // Log lines are collected only when a script expects one; otherwise the deaths in other
        // scripts could add lines that their lists do not hold.
        var lines = SpeedUp(steps, logs: expected.Any(l => l.Contains(": log ")));
        Assert.True(expected.SequenceEqual(lines), name + ": " + string.Join(" | ", lines));
    }
}
