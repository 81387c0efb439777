/*
 * Tests CBattleProcessor from creating battles and feeding them commands to delivering their
 * reports, destroying them and releasing the host. Most tests use Rig, which joins a processor
 * without a thread to a fake module, a text sink and a list of logged errors, so that OnUpdate
 * alone moves things on. A frame numbered 1 or higher runs once a command of another frame or a
 * destroy completes it, which is why many tests send one more command than they expect to see
 * executed. Field call lists show what was run, while the sink shows what was delivered.
 */
using BattleInterface;
using Zorv.Battle;
using Zorv.Platform;

namespace Battle.Tests.Host;

/// <summary>The processor without a worker thread: each update runs exactly one pass, then delivers.</summary>
public class BattleProcessorTests
{
    /// <summary>
    /// Owns the processor and the log subscription, so a test must dispose it or its log sink would
    /// go on collecting errors from later tests.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly FakeBattleModule Module = new(1);
        public readonly CBattleProcessor Processor;
        public readonly TextEventSink Sink = new();
        public readonly List<string> Errors = new();
        private readonly IDisposable m_log;

        public Rig()
        {
            // The log sink is added before the processor exists, so errors from its creation are
            // caught as well. The list is locked because log calls may come from other threads.
            m_log = EngineLog.AddSink((level, text) =>
            {
                if (level == EngineLogLevel.Error) lock (Errors) Errors.Add(text);
            });
            Processor = new CBattleProcessor(Module);
            Processor.Create(false);
            Processor.SetBattleEventSink(Sink);
        }

        /// <summary>
        /// The room and field numbers are fixed, so the creation event reads created:world/3/id/2,
        /// for example created:1/3/12/2 for battle 12.
        /// </summary>
        public void Battle(uint id, uint world = 1) =>
            Assert.True(Processor.CreateBattle(new BuildFieldContext { FieldID = id, WorldID = world, BattleRoomID = 3, FieldNo = 2 }, false));

        public void Cmd(uint id, int frame, string name, int reports = 1, bool fail = false) =>
            Processor.AddBattleCommand(0, 0, id, frame, new TestCommand { Name = name, Reports = reports, Throw = fail });

        /// <summary>
        /// An id without events gives an empty string, so a test can assert that nothing was
        /// delivered yet.
        /// </summary>
        public string Seen(uint id) => Sink.Seen.TryGetValue(id, out var list) ? string.Join(" ", list) : "";

        /// <summary>
        /// The processor is released first, while errors can still be recorded.
        /// </summary>
        public void Dispose()
        {
            Processor.Release();
            m_log.Dispose();
        }
    }

    [Fact]
    public void BattleIsAnnouncedAfterAdoptionAndDeliveredOneBatchPerUpdate()
    {
        using var rig = new Rig();
        rig.Battle(12);
        rig.Cmd(12, 1, "a");
        rig.Cmd(12, 2, "b");
        rig.Cmd(12, 3, "c");
        // This command completes frame 3 but leaves its own frame 4 open, so dmg4 must not appear
        // in this test.
        rig.Cmd(12, 4, "d");
        // one pass runs frames 1 to 3; the first frame's reports go out with at most one more batch
        rig.Processor.OnUpdate();
        Assert.Equal("created:1/3/12/2 dmg1 dmg2", rig.Seen(12));
        rig.Processor.OnUpdate();
        Assert.Equal("created:1/3/12/2 dmg1 dmg2 dmg3", rig.Seen(12));
        // Nothing is left to deliver, and running more updates does not complete frame 4.
        rig.Processor.OnUpdate();
        Assert.Equal("created:1/3/12/2 dmg1 dmg2 dmg3", rig.Seen(12));
        Assert.Equal(3, rig.Processor.GetBattleFrameIndex(12));
        // Unknown ids are answered with defaults instead of an exception: frame index 0, and a
        // battle record whose field id is 0.
        Assert.Equal(0, rig.Processor.GetBattleFrameIndex(99));
        Assert.Equal(0u, rig.Processor.GetBattleID(99)!.nFieldID);
    }

    [Fact]
    public void DestroyBattleEndsAfterWhatWasReceivedAndReleasesTheBattle()
    {
        using var rig = new Rig();
        rig.Battle(5);
        rig.Cmd(5, 1, "a");
        rig.Cmd(5, 2, "b");                 // frame 2 is still open when the destroy arrives
        rig.Processor.DestroyBattle(new DestroyFieldContext { FieldID = 5, WorldID = 1 });
        // Destruction needs several passes, as the remaining batches are delivered one per update
        // before the battle can be released. Six updates are enough for two frames and the end.
        for (int i = 0; i < 6; i++) rig.Processor.OnUpdate();
        Assert.Equal("created:1/3/5/2 dmg1 dmg2 destroyed", rig.Seen(5));
        // The destroy closes the open frame 2, which still runs in full before the field is
        // closed.
        Assert.Equal("start cmd:1:a update end start cmd:2:b update end close", string.Join(" ", rig.Module.Field(5).Calls));
        Assert.False(rig.Processor.IsBattleExist(5));
        // Each report taken from the pool has been returned, and none of them twice.
        Assert.Equal(0, rig.Module.Reports.Outstanding());
        Assert.Equal(0, rig.Module.Reports.DoubleReturns);
    }

    [Fact]
    public void DuplicateIdsAndUnknownBattlesAreRefusedWithTheirMessages()
    {
        using var rig = new Rig();
        rig.Battle(7);
        Assert.False(rig.Processor.CreateBattle(new BuildFieldContext { FieldID = 7, WorldID = 1 }, false));
        // From here on the module refuses to make a field, so battle 8 fails for another reason
        // than the duplicate id of battle 7.
        rig.Module.FailCreate = true;
        Assert.False(rig.Processor.CreateBattle(new BuildFieldContext { FieldID = 8, WorldID = 1, BattleRoomID = 2, FieldNo = 4 }, false));
        rig.Cmd(42, 1, "x");
        rig.Processor.OnUpdate();
        Assert.Contains("CreateBattle>>创建战场失败！同ID的战场已经存在，ID=7", rig.Errors);
        Assert.Contains("CreateBattle>>创建战场失败！ID=8, World=1, Room=2, FieldNo=4", rig.Errors);
        Assert.Contains("OnCommand>> 战场不存在，nBattleID=42", rig.Errors);
        Assert.True(rig.Processor.IsBattleExist(7));
        Assert.False(rig.Processor.IsBattleExist(8));
    }

    [Fact]
    public void BattleWithoutItsBlockWaitsAndRunsOnceTheBlockArrives()
    {
        using var rig = new Rig();
        // The module starts with the block of world 1 only, so this battle is accepted but cannot
        // get its field yet.
        rig.Battle(3, world: 6);
        rig.Cmd(3, 1, "a");
        rig.Cmd(3, 2, "b");
        rig.Processor.OnUpdate();
        // The battle is registered and keeps its commands, but it has no field and has not been
        // announced to the sink.
        Assert.Null(rig.Processor.GetBattle(3)!.GetBattleField());
        Assert.Equal("", rig.Seen(3));
        rig.Processor.SetMapBlock(6, new CMapBlockStub());
        rig.Processor.OnUpdate();
        // One update after the block arrives creates the field, announces the battle and runs the
        // waiting frame 1. Frame 2 stays open until the command of frame 3 below.
        Assert.Equal("created:6/3/3/2 dmg1", rig.Seen(3));

        // taking the block away again only unregisters it; the battle keeps running
        rig.Processor.SetMapBlock(6, null!);
        Assert.False(rig.Module.IsMapBlockExist(6));
        rig.Cmd(3, 3, "c");
        rig.Processor.OnUpdate();
        Assert.Equal("created:6/3/3/2 dmg1 dmg2", rig.Seen(3));
    }

    /// <summary>
    /// An open map of one cell that ignores changes; the tests need a block to be present, not its
    /// contents.
    /// </summary>
    private sealed class CMapBlockStub : IMapBlock
    {
        public bool Init(int width, int height) => true;
        public int GetWidth() => 1;
        public int GetHeight() => 1;
        public bool IsBlocked(int x, int y) => false;
        public bool IsAreaBlocked(int x, int y, int width, int height) => false;
        public void SetBlocked(int x, int y, bool blocked) { }
        public void SetAreaBlocked(int x, int y, int width, int height, bool blocked) { }
        public bool Save(BinaryWriter writer) => true;
    }

    [Fact]
    public void OpenFirstFrameDoesNotHoldBackLaterBattles()
    {
        using var rig = new Rig();
        rig.Battle(1);
        rig.Battle(2);
        rig.Cmd(1, 0, "a");                 // battle 1 stays in its first frame
        rig.Cmd(2, 1, "b");
        rig.Cmd(2, 2, "c");
        rig.Processor.OnUpdate();
        // A first frame runs its commands as they arrive, but its update and end wait until a
        // later frame completes it. Its reports are delivered in the meantime.
        Assert.Equal("start cmd:1:a", string.Join(" ", rig.Module.Field(1).Calls));
        Assert.Equal("start cmd:1:b update end", string.Join(" ", rig.Module.Field(2).Calls));
        Assert.Equal("created:1/3/1/2 dmg1", rig.Seen(1));
        Assert.Equal("created:1/3/2/2 dmg1", rig.Seen(2));
    }

    // The failing command runs in the first frame (0) or in frame 2; the field's close may fail as well.
    [Theory]
    [InlineData(2, false, "created:1/3/1/2 dmg1 destroyed")]
    [InlineData(2, true, "created:1/3/1/2 dmg1 destroyed")]
    [InlineData(0, false, "created:1/3/1/2 destroyed")]
    [InlineData(0, true, "created:1/3/1/2 destroyed")]
    public void ExceptionInOneBattleEndsThatBattleOnly(int failFrame, bool closeFails, string expected)
    {
        using var rig = new Rig();
        // Only field 1 may fail on closing, so battle 2 serves as the undisturbed neighbour.
        rig.Module.Configure = field => field.ThrowOnClose = closeFails && field.GetFieldID() == 1;
        rig.Battle(1);
        rig.Battle(2);
        // With failFrame 0 the failing command has to open the battle, so the ordinary first
        // command is left out and no dmg1 is expected.
        if (failFrame != 0) rig.Cmd(1, 1, "a");
        rig.Cmd(2, 1, "b");
        rig.Cmd(1, failFrame, "boom", fail: true);
        rig.Cmd(2, 2, "c");
        // This command completes the failing frame 2 and would itself run later if the battle
        // survived its exception.
        rig.Cmd(1, 3, "never");
        rig.Cmd(2, 3, "d");
        rig.Cmd(2, 4, "e");
        for (int i = 0; i < 8; i++) rig.Processor.OnUpdate();

        Assert.Equal(expected, rig.Seen(1));
        // Battle 2 delivers its three complete frames as if nothing had happened; its frame 4 is
        // still open.
        Assert.Equal("created:1/3/2/2 dmg1 dmg2 dmg3", rig.Seen(2));
        Assert.Contains(rig.Errors, e => e.StartsWith("Battle Exception, nBattleID=1: System.InvalidOperationException: command failed: boom"));
        Assert.DoesNotContain(rig.Module.Field(1).Calls, c => c.Contains("never"));
        Assert.False(rig.Processor.IsBattleExist(1));
        Assert.True(rig.Processor.IsBattleExist(2));
        Assert.Equal(0, rig.Module.Reports.DoubleReturns);
    }

    [Fact]
    public void MissingCommandBecomesAnEmptyFrame()
    {
        using var rig = new Rig();
        rig.Battle(1);
        // A null command still opens frame 1, and the command of frame 2 completes it, so the
        // field sees a frame with no command in it.
        rig.Processor.AddBattleCommand(0, 0, 1, 1, null!);
        rig.Cmd(1, 2, "a");
        rig.Processor.OnUpdate();
        Assert.Equal("start update end", string.Join(" ", rig.Module.Field(1).Calls));
    }

    [Fact]
    public void ReleaseStopsTheBattleThreadBeforeItReleasesTheBattles()
    {
        var module = new FakeBattleModule(1);
        var processor = new CBattleProcessor(module);
        processor.Create(true);
        Assert.True(processor.CreateBattle(new BuildFieldContext { FieldID = 1, WorldID = 1 }, false));
        // The long queue makes it likely that the thread is still busy when Release is called.
        for (int f = 1; f <= 2000; f++) processor.AddBattleCommand(0, 0, 1, f, new TestCommand { Name = "a", Reports = 1 });
        processor.Release();
        HostFakeField field = module.Field(1);
        // If the thread outlived Release, it would go on calling the field and the count would
        // grow during the sleep.
        int calls = field.Calls.Count;
        Thread.Sleep(50);
        Assert.Equal(calls, field.Calls.Count);
        Assert.Equal(0, module.Reports.DoubleReturns);
        // the host's pool is gone from the module: reports are made new again
        var first = module.Reports.Pop<DamageReportContext>();
        module.Reports.Push(first);
        Assert.NotSame(first, module.Reports.Pop<DamageReportContext>());
    }

    [Fact]
    public void ImmediateDestructionTellsEveryBattleAtOnceAndDeliversNothingMore()
    {
        using var rig = new Rig();
        rig.Battle(1);
        rig.Battle(2);
        // This update lets the battles be adopted and announced, so that the creation events can
        // be cleared from the sink.
        rig.Processor.OnUpdate();
        rig.Sink.All.Clear();
        for (int f = 1; f <= 3; f++)
        {
            rig.Cmd(1, f, "a");
            rig.Cmd(2, f, "b");
        }
        rig.Processor.OnUpdate();                          // batches are queued but not yet delivered
        rig.Sink.All.Clear();

        // The sink is told within this call, without an update, and the batches still queued must
        // never reach it.
        rig.Processor.DestroyAllBattleImmediately();
        Assert.Equal(new[] { "1:destroyed", "2:destroyed" }, rig.Sink.All);
        Assert.False(rig.Processor.IsBattleExist(1));
        // The ids are already unknown to the processor, while this counter still holds the two
        // battles whose fields have to be closed by later updates.
        Assert.Equal(2, rig.Processor.ImmediatelyDestroyCount);

        for (int i = 0; i < 3; i++) rig.Processor.OnUpdate();
        Assert.Equal(new[] { "1:destroyed", "2:destroyed" }, rig.Sink.All);
        Assert.Equal(0, rig.Processor.ImmediatelyDestroyCount);
        Assert.True(rig.Module.Field(1).IsClosed);
        Assert.True(rig.Module.Field(2).IsClosed);

        // the ids are free again
        rig.Battle(1);
        // The new battle 1 is announced again, so the earlier destruction left nothing behind that
        // blocks its id or its events.
        rig.Processor.OnUpdate();
        Assert.Equal("1:created", rig.Sink.All.Last());
    }

    [Fact]
    public void DestroyAllWithNoBattlesCallsNothing()
    {
        using var rig = new Rig();
        rig.Processor.DestroyAllBattleImmediately();
        Assert.Empty(rig.Sink.All);
    }

    [Fact]
    public void PlayersAreRecordedOncePerCastleAndAlwaysAnnounced()
    {
        using var rig = new Rig();
        rig.Battle(1);
        rig.Processor.AddPlayer(new BattlePlayerContext { nBattleID = 1, nCastleID = 5, dbid = 1 });
        // The same castle joins again with another dbid: the second entry is refused with an
        // error, yet the sink hears of it.
        rig.Processor.AddPlayer(new BattlePlayerContext { nBattleID = 1, nCastleID = 5, dbid = 2 });
        // Battle 77 does not exist, and the player is announced all the same.
        rig.Processor.AddPlayer(new BattlePlayerContext { nBattleID = 77, nCastleID = 6 });
        Assert.Equal(new[] { "1:player:5", "1:player:5", "77:player:6" }, rig.Sink.All);
        Assert.Contains("AddPlayer>> the field has in battle aready. fieldno=5", rig.Errors);
    }
}
