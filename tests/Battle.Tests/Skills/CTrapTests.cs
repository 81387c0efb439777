/*
 * Checks how a trap is created, timed and asked away, and when a ranged skill creates one. Frames
 * plays the game loop by hand: traps made through w.Traps run on the world's timers, RemoveCalls
 * collects each request for removal, and Removed holds the traps really taken away. Each test
 * builds its own SkillWorld and must put trap id 3 into the scheme before a trap can be created.
 */
using BattleInterface;
using SkillService;

namespace Battle.Tests.Skills;

public class CTrapTests
{
    private static void Frames(SkillWorld w, int n)
    {
        for (int i = 0; i < n; i++)
        {
            w.OnFrameStart();
            w.Timers.OnUpdate();
        }
    }

    [Fact]
    public void Create_needs_a_field_scheme_and_trap_row()
    {
        var w = new SkillWorld();
        var ctx = new CreateTrapContext { TrapID = 3, LifeTime = 500 };
        Assert.False(new CTrap(w, 1, ctx).Create());
        // The same context now succeeds: the first Create failed for lack of this id. Building the
        // object alone does not make a trap valid.
        w.Scheme.TrapIds.Add(3);
        var trap = new CTrap(w, 0x0FF00001, ctx);
        Assert.False(trap.IsValid());
        Assert.True(trap.Create());
        Assert.True(trap.IsValid());
        Assert.Equal((0x0FF00001u, 3u), (trap.GetTrapIndex(), trap.GetTrapID()));
        Assert.False(new CTrap(w, 2, null!).Create());
    }

    [Theory]
    // life time: frames between two removal requests (the first one after that many frames)
    [InlineData(500, 5)]
    [InlineData(0, 1)]
    [InlineData(-20, 1)]
    [InlineData(150, 2)]
    public void A_trap_asks_for_its_removal_every_life_time(int lifeTime, int frames)
    {
        var w = new SkillWorld();
        w.Scheme.TrapIds.Add(3);
        ITrap trap = w.Traps.CreateTrap(new CreateTrapContext { TrapID = 3, LifeTime = lifeTime })!;
        Frames(w, frames - 1);
        Assert.Empty(w.Traps.RemoveCalls);
        Frames(w, 1);
        Assert.Equal(new[] { ((CTrap)trap).GetTrapIndex() }, w.Traps.Removed);
        Assert.False(((CTrap)trap).IsValid());
        // Stopping the trap leaves its timer running: it asks again every life time.
        Frames(w, 20);
        // Requests come at each multiple of the frame count: a life time of 150 needs 2 frames, so
        // 2 + 20 frames give 22 / 2 = 11 calls.
        Assert.Equal((frames + 20) / frames, w.Traps.RemoveCalls.Count);
        Assert.Single(w.Traps.Removed);
    }

    [Fact]
    public void Only_the_life_timer_asks_for_the_removal()
    {
        var w = new SkillWorld();
        w.Scheme.TrapIds.Add(3);
        var trap = (CTrap)w.Traps.CreateTrap(new CreateTrapContext { TrapID = 3, LifeTime = 300 })!;
        // Calling OnTimer directly needs no elapsed time: id 2 is ignored, id 1 is the life timer.
        trap.OnTimer(new TimerInfo_ { timerId = 2 });
        Assert.Empty(w.Traps.RemoveCalls);
        trap.OnTimer(new TimerInfo_ { timerId = 1 });
        Assert.Single(w.Traps.RemoveCalls);
    }

    [Fact]
    public void Ranged_trap_comes_with_the_first_arrival()
    {
        var w = new SkillWorld();
        w.Scheme.TrapIds.Add(3);
        var a = w.Add(500, 500);
        var v = w.Add(1000, 500, camp: 2);
        var row = SkillWorld.Row(1, 1);
        row.nTrap = 3;
        row.nFlySpeed = "1000";
        row.nAttackNumber = 2;
        row.nAttackInterval = 100;
        w.Skill(row);
        var inst = SkillDriver.Use(w, 1, a.GetSID(), [v.GetSID()]);
        // The first bullet needs 500 at 1000 a second and arrives in the fourth frame.
        for (int f = 0; f < 3; f++)
            inst.update();
        Assert.Empty(w.Traps.Created);
        inst.update();
        Assert.Single(w.Traps.Created);
        // The second bullet, 100 ms behind the first, is due in this frame and must not add
        // another trap.
        inst.update();
        CreateTrapContext c = Assert.Single(w.Traps.Created);
        Assert.Equal(v.Position, c.Position);
    }
}
