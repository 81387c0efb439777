/*
 * Checks how CTrapManager numbers, reports, stops and drops traps. World links a manager to a
 * recording OpsWorld whose scheme knows one trap id, and Lay builds the record passed to
 * CreateTrap. A trap ends in two steps: the first removal stops and reports it and puts it on a
 * waiting list, and a second removal or the manager's OnUpdate takes it out of the registry. The
 * life timer goes through the same two steps when frames are run.
 */
using BattleInterface;
using BattleLogic;
using SkillService;

namespace Battle.Tests.Field;

public class TrapManagerTests
{
    private const uint TrapId = 7;

    private static (OpsWorld w, CTrapManager traps) World()
    {
        var w = new OpsWorld();
        var traps = new CTrapManager(w);
        w.TrapManager = traps;
        // CreateTrap returns null for an id without a scheme row, so the id that Lay uses by
        // default is registered here.
        w.Scheme.TrapIds.Add(TrapId);
        return (w, traps);
    }

    private static CreateTrapContext Lay(uint id = TrapId, int life = 300) =>
        new() { TrapID = id, Position = new Vector2(600, 700), CampID = 2, MasterID = 20, FieldNo = 4, CreateFrameNo = 0, LifeTime = life };

    [Fact]
    public void TrapsAreNumberedFromTheTrapBaseAndReported()
    {
        var (w, traps) = World();
        // Id 8 has a row for one lookup only: CreateTrap finds it, but the starting trap no longer
        // does.
        w.Scheme.TrapIdsOnce.Add(8);

        Assert.Null(traps.CreateTrap(Lay(id: 99)));     // no row: no index used
        var first = (CTrap)traps.CreateTrap(Lay())!;
        Assert.Null(traps.CreateTrap(Lay(id: 8)));      // row gone when the trap starts: index used up
        var third = (CTrap)traps.CreateTrap(Lay())!;

        // Indexes count up from 0x0FF00000. The failed lay of id 8 used up 0x0FF00002, so the
        // second trap that succeeds gets 0x0FF00003.
        Assert.Equal((0x0FF00001u, 0x0FF00003u), (first.GetTrapIndex(), third.GetTrapIndex()));
        var created = w.Reported<TrapCreateReportContext>();
        Assert.Equal([(7u, 0x0FF00001u, new Vector2(600, 700), 2u, 20u, 4u), (7u, 0x0FF00003u, new Vector2(600, 700), 2u, 20u, 4u)],
            created.Select(r => (r.TrapID, r.Sid, r.Position, r.CampID, r.MasterID, r.FieldNo)).ToList());
        // The log prints the same index in decimal: 0x0FF00001 is 267386881. Neither failed lay
        // leaves a line.
        Assert.Equal([(0, "创建陷阱成功 TrapID = 7 SID = 267386881", 3), (0, "创建陷阱成功 TrapID = 7 SID = 267386883", 3)], w.Logs);
        Assert.Equal(2, traps.TrapCount);
    }

    [Theory]
    [InlineData(-5, 100)]
    [InlineData(0, 100)]
    [InlineData(99, 100)]
    [InlineData(100, 100)]
    [InlineData(250, 250)]
    public void ShortLifeTimesAreRaisedToOneFrame(int life, int expected)
    {
        var (_, traps) = World();
        var record = Lay(life: life);
        Assert.NotNull(traps.CreateTrap(record));
        // The raised value is written back into the caller's record, which is why the test can
        // read it there.
        Assert.Equal(expected, record.LifeTime);
    }

    [Fact]
    public void RemovalReportsOnceThenDropsSilentlyThenDoesNothing()
    {
        var (w, traps) = World();
        var trap = (CTrap)traps.CreateTrap(Lay())!;
        uint index = trap.GetTrapIndex();
        // Clearing the traces of the creation leaves just what the removals write.
        w.Journal.Clear();
        w.Logs.Clear();

        traps.RemoveTrap(index);
        Assert.False(trap.IsValid());
        Assert.True(traps.IsRegistered(index));
        Assert.Equal(1, traps.WaitingCount);
        // The trap is already stopped, so this call takes it out of the registry without a second
        // report or log line.
        traps.RemoveTrap(index);
        Assert.False(traps.IsRegistered(index));
        traps.RemoveTrap(index);
        traps.RemoveTrap(12345);

        Assert.Equal(["report trapremove 0FF00001"], w.Journal);
        Assert.Equal([(0, "移除陷阱成功 TrapID = 7 SID = 267386881", 3)], w.Logs);
    }

    // The life timer repeats every ceil(life / 100) frames, counted from frame 0 where the trap was
    // laid: its first firing stops and reports the trap, the second drops it from the registry, and
    // it goes on firing at nothing until the field ends.
    [Theory]
    [InlineData(300, 3, 6)]
    [InlineData(250, 3, 6)]
    [InlineData(150, 2, 4)]
    [InlineData(0, 1, 2)]
    [InlineData(-20, 1, 2)]
    public void LifeTimerStopsTheTrapThenDropsIt(int life, int reportFrame, int dropFrame)
    {
        var (w, traps) = World();
        var trap = (CTrap)traps.CreateTrap(Lay(life: life))!;
        uint index = trap.GetTrapIndex();
        w.Journal.Clear();

        var removedAt = new List<uint>();
        uint droppedAt = 0;
        for (int frame = 1; frame <= 20; frame++)
        {
            int before = w.Reported<TrapRemoveReportContext>().Count;
            w.RunFrame();
            if (w.Reported<TrapRemoveReportContext>().Count > before) removedAt.Add(w.Frame);
            // Only the first frame without the registration is kept. A life of 250 rounds up to 3
            // frames, so the report comes in frame 3 and the drop in frame 6.
            if (droppedAt == 0 && !traps.IsRegistered(index)) droppedAt = w.Frame;
        }

        Assert.Equal([(uint)reportFrame], removedAt);
        Assert.Equal((uint)dropFrame, droppedAt);
        Assert.Equal(["report trapremove 0FF00001"], w.Journal);
        Assert.Equal(0, traps.TrapCount);
        // The stopped trap stays on the waiting list (the field never drains it) and its timer runs on.
        Assert.Equal(1, traps.WaitingCount);
        // RemoveTimer returns true only while the timer is registered, which proves that it
        // outlived the trap's registration.
        Assert.True(w.Timers.RemoveTimer(trap, 1));
    }

    [Fact]
    public void DrainDropsOnlyStoppedTraps()
    {
        var (_, traps) = World();
        var a = (CTrap)traps.CreateTrap(Lay())!;
        var b = (CTrap)traps.CreateTrap(Lay())!;
        var c = (CTrap)traps.CreateTrap(Lay())!;
        // The traps are stopped out of creation order, with a running one between them, so the
        // drain has to pick by trap and not by position.
        traps.RemoveTrap(c.GetTrapIndex());
        traps.RemoveTrap(a.GetTrapIndex());
        traps.OnUpdate();
        Assert.Equal((false, true, false), (traps.IsRegistered(a.GetTrapIndex()), traps.IsRegistered(b.GetTrapIndex()),
            traps.IsRegistered(c.GetTrapIndex())));
        Assert.True(b.IsValid());
        Assert.Equal(0, traps.WaitingCount);

        // A new trap takes the next index: indexes are never reused.
        Assert.Equal(0x0FF00004u, ((CTrap)traps.CreateTrap(Lay())!).GetTrapIndex());
    }

    [Fact]
    public void WithoutASchemeNothingIsMade()
    {
        var (w, traps) = World();
        // The missing scheme is noticed before an index is taken, so the next trap still gets the
        // first one.
        w.HasScheme = false;
        Assert.Null(traps.CreateTrap(Lay()));
        w.HasScheme = true;
        Assert.Equal(0x0FF00001u, ((CTrap)traps.CreateTrap(Lay())!).GetTrapIndex());
    }
}
