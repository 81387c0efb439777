/*
 * Checks how a CBattle groups the reports of a fake field and in which update it delivers them.
 * The rig builds a battle over FakeBattleModule, the tests fire reports through HostFakeField into
 * the battle, and OnUpdate passes them to TextOutputSink, whose texts the assertions compare. The
 * rig has to create the battle, set the sink and run OnExec before the first update, since the
 * expected texts begin with the build report. The last two tests leave that path: one calls
 * CBattleFrameDataMgr directly, the other works on the report and context pools.
 */
using BattleInterface;
using Zorv.Battle;
using Zorv.Platform;

namespace Battle.Tests.Host;

/// <summary>Report batching, silent frames and delivery of one battle's reports.</summary>
public class FrameDataTests
{
    private sealed class Rig
    {
        public readonly FakeBattleModule Module = new(1);
        public readonly CBattle Battle;
        public readonly HostFakeField Field;
        public readonly TextOutputSink Sink = new();

        /// <summary>
        /// The module fires the build report inside Create, before an output sink is set.
        /// Module.Field(4) finds the field only after Create, because the module records it there.
        /// </summary>
        public Rig()
        {
            Battle = new CBattle(Module);
            Battle.Create(new BuildFieldContext { FieldID = 4, WorldID = 1 }, false);
            Battle.SetBattleEventOutputSink(Sink);
            Field = Module.Field(4);
            Battle.OnExec();   // hands the held build report to the batcher
        }

        /// <summary>One field frame: start, the named reports, end.</summary>
        public void Frame(string reports)
        {
            Field.OnFrameStart();
            // Dropping empty entries lets Frame("") fire nothing between the start and end
            // markers.
            foreach (string name in reports.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Fire(name);
            Field.OnFrameEnd();
        }

        public void Fire(string name)
        {
            // A damage report takes the current frame number as its HP, so "dmg4" in an expected
            // text means fired in frame 4. For "create7" the text after the six letters is parsed
            // as SID 7.
            ReportContext report = name switch
            {
                "dmg" => Damage((int)Field.CurFrame),
                "ko" => Module.Reports.Pop<KOReportContext>(),
                "over" => Module.Reports.Pop<GameOverReportContext>(),
                "destroy" => Module.Reports.Pop<DestroyFieldReportContext>(),
                _ when name.StartsWith("create") => Create(uint.Parse(name[6..])),
                _ => throw new ArgumentException(name),
            };
            Field.Fire(report);
        }

        private DamageReportContext Damage(int hp)
        {
            var report = Module.Reports.Pop<DamageReportContext>();
            report.HP = hp;
            return report;
        }

        private EntityCreateReportContext Create(uint sid)
        {
            var report = Module.Reports.Pop<EntityCreateReportContext>();
            report.Sid = sid;
            return report;
        }

        /// <summary>One update: what it delivered.</summary>
        public string Update()
        {
            int before = Sink.Delivered.Count;
            Battle.OnUpdate();
            return string.Join(" ", Sink.Delivered.Skip(before));
        }

        /// <summary>Updates until nothing more comes; the deliveries of each update, joined by " | ".</summary>
        public string Drain()
        {
            var updates = new List<string>();
            // The first update that delivers nothing ends the loop, so a gap between two
            // deliveries would cut off the later one.
            for (string got = Update(); got.Length > 0; got = Update()) updates.Add(got);
            return string.Join(" | ", updates);
        }

        public void AddUnits()
        {
            // list order, not SID order, decides the order of the catch-up reports
            foreach (uint sid in new uint[] { 3, 1, 2 })
            {
                // The values derive from the SID so that a report can be traced to its unit: SID 3
                // gets entity ID 103, card ID 53, HP 300 and map position (30, 5).
                var created = new CreateEntityContext { EntityID = 100 + sid, CampID = 2, FieldNo = 7, CardID = 50 + sid };
                var unit = new FakeMapUnit(Field.Map, new Vector2((int)sid * 10, 5));
                Field.Entities.All.Add(new FakeEntity(sid, 4, (int)sid * 100, 900, created, unit));
            }
        }
    }

    [Fact]
    public void FirstFrameReportsGoOutAsTheyArriveWithoutFrameMarkers()
    {
        var rig = new Rig();
        Assert.Equal("build", rig.Update());
        rig.Field.OnFrameStart();
        rig.Fire("dmg");
        Assert.Equal("dmg1", rig.Update());           // not waiting for the frame end
        rig.Field.OnFrameEnd();
        // The damage has already gone out and the end marker is not delivered, so nothing is left
        // for this update.
        Assert.Equal("", rig.Update());
        rig.Field.OnFrameStart();                      // frame 2 finishes the first frame
        rig.Fire("dmg");
        Assert.Equal("", rig.Update());                // frame 2 is not complete yet
        rig.Field.OnFrameEnd();
        Assert.Equal("dmg2", rig.Update());
    }

    [Fact]
    public void OneCompleteBatchPerUpdateInOrder()
    {
        var rig = new Rig();
        rig.Frame("dmg");
        rig.Frame("dmg dmg");
        rig.Frame("");                                 // nothing but start and end: no batch
        rig.Frame("dmg");
        rig.Frame("dmg ko");
        // Frame 1 goes out as it arrives and frame 3 is empty, which leaves frames 2, 4 and 5 as
        // the three batches. The first update therefore carries the build report, frame 1 and the
        // batch of frame 2 together.
        Assert.Equal(3, rig.Battle.FrameDataCount);
        Assert.Equal("build dmg1 dmg2 dmg2", rig.Update());
        Assert.Equal("dmg4", rig.Update());
        Assert.Equal("dmg5 ko", rig.Update());
        Assert.Equal("", rig.Update());
    }

    [Fact]
    public void DestroyWithoutCurrentBatchGoesOutAloneAtOnce()
    {
        var rig = new Rig();
        rig.Frame("dmg");
        rig.Frame("dmg");
        // Frame 2 has ended, so no frame is open when the destroy arrives. It must still come
        // after the finished frames, in an update of its own.
        rig.Fire("destroy");
        Assert.Equal("build dmg1 dmg2", rig.Update());
        Assert.Equal("destroy", rig.Update());
        Assert.True(rig.Battle.CanRelease());
    }

    [Fact]
    public void DestroyInTheFirstFrameIsStillDelivered()
    {
        var rig = new Rig();
        rig.Field.OnFrameStart();
        rig.Fire("dmg");
        rig.Fire("destroy");
        Assert.False(rig.Battle.CanRelease());         // the destroy has not reached the scripts yet
        Assert.Equal("build dmg1 destroy", rig.Drain());
        Assert.True(rig.Battle.CanRelease());
    }

    // Frames are separated by ';' and numbered from 1; "S<n>" sets the silent-frame end at that point.
    // Units 3, 1, 2 (in list order) are on the field when a catch-up runs.
    [Theory]
    [InlineData("S10; dmg; dmg; dmg; dmg; dmg; dmg; dmg; dmg; dmg ko; dmg create7; dmg",
        "build ko | create3 create1 create2 dmg10 create7 | dmg11")]
    [InlineData("S10; dmg; dmg; dmg; dmg; dmg; dmg; dmg; dmg; dmg ko; ; dmg",
        "build ko | create3 create1 create2 | dmg11")]
    [InlineData("S3; dmg; dmg over; create9 dmg create8; dmg",
        "build over | create3 create1 create2 dmg3 create8 | dmg4")]
    [InlineData("S1; dmg; dmg", "build create3 create1 create2 dmg1 | dmg2")]
    [InlineData("dmg; dmg; dmg; S2; dmg", "build dmg1 dmg2 | dmg3 | dmg4")]
    [InlineData("dmg; dmg; S2; dmg; dmg", "build dmg1 dmg2 | dmg3 | dmg4")]
    public void SilentFramesSuppressAllButKnockOutsAndCatchUpOnce(string script, string expected)
    {
        // With S3, frame 2 lets only "over" through. Frame 3 then opens with the three catch-up
        // creations; create9, fired before that frame's damage, is not delivered, while create8,
        // fired after it, is. With S1 no frame is suppressed, yet the catch-up still precedes
        // dmg1. Setting S2 after frame 2 or 3 has run changes nothing.
        var rig = new Rig();
        rig.AddUnits();
        // Split keeps empty segments, so "; ;" runs a frame without reports and still raises the
        // frame number.
        foreach (string segment in script.Split(';'))
        {
            string step = segment.Trim();
            if (step.StartsWith('S')) rig.Battle.SetSilentFrameEndIndex(uint.Parse(step[1..]));
            else rig.Frame(step);
        }
        Assert.Equal(expected, rig.Drain());
    }

    [Fact]
    public void CatchUpReportsCarryTheUnitsStateAndMapOriginPosition()
    {
        var rig = new Rig();
        rig.AddUnits();
        rig.Battle.SetSilentFrameEndIndex(2);
        rig.Frame("dmg");
        rig.Frame("dmg");
        rig.Drain();
        // SID 3 is first in the unit list, so its creation comes first; the entity type 4 is the
        // unit's class property.
        var create = rig.Sink.Reports.OfType<EntityCreateReportContext>().First();
        Assert.Equal((4u, 103u, 3u, 2u, 900u, 7u, 53u, 300), (create.EntityType, create.EntityID, create.Sid, create.CampID,
            create.MasterID, create.FieldNo, create.CardID, create.Hp));
        // Map position (30, 5) must arrive as (1030, 2005).
        Assert.Equal(new Vector2(30, 5) + FakeMap.Shift, create.Position);
    }

    [Fact]
    public void CreationReportsFiredByTheFieldGetTheMapOriginPosition()
    {
        var rig = new Rig();
        rig.Field.OnFrameStart();
        var report = rig.Module.Reports.Pop<EntityCreateReportContext>();
        report.Position = new Vector2(7, 8);
        rig.Field.Fire(report);
        rig.Drain();
        // The battle changes the position in the report itself, from (7, 8) to (1007, 2008). The
        // same object can be checked here because the sink returns only the envelope to its pool,
        // not the report.
        Assert.Equal(new Vector2(7, 8) + FakeMap.Shift, report.Position);
    }

    [Fact]
    public void ReleasedBatcherLogsLateReports()
    {
        var rig = new Rig();
        // This is a second batcher on the rig's battle, released before it gets a report. The 4 in
        // the expected message is the rig's field ID.
        var manager = new CBattleFrameDataMgr();
        manager.Create(rig.Battle);
        manager.Release();
        var lines = new List<string>();
        using (EngineLog.AddSink((level, text) => { lock (lines) lines.Add(level + ":" + text); }))
            manager.OnBattleEvent(new DamageReportContext());
        Assert.Contains("Error:OnBattleEvent>> 战场对象已经销毁，但还收到战场事件！nBattleID=4", lines);
    }

    /// <summary>
    /// Being private to this class, the type cannot be registered with a pool elsewhere by name.
    /// </summary>
    private sealed class NeverPooled : Context { }

    [Fact]
    public void PoolsHandBackWhatTheyKeepAndMakeTheRestNew()
    {
        var provider = new ReportContextProvider();
        provider.Create();
        var damage = new DamageReportContext();
        provider.Push(damage);
        // Getting the same object back shows that this kind has a list. The kind below has none,
        // so its pushed record is not kept and Pop makes a new one.
        Assert.Same(damage, provider.Pop<DamageReportContext>());
        var remove = new EntityRemoveReportContext();     // a kind without a list
        provider.Push(remove);
        Assert.NotSame(remove, provider.Pop<EntityRemoveReportContext>());
        provider.Release();
        Assert.NotSame(damage, provider.Pop<DamageReportContext>());

        var lines = new List<string>();
        using (EngineLog.AddSink((level, text) => { lock (lines) lines.Add(level + ":" + text); }))
        {
            // Unlike the report provider above, this one makes no new object for an unknown type:
            // Pop returns null, and both calls log an error.
            Assert.Null(CContextProvider.Instance.Pop<NeverPooled>());
            CContextProvider.Instance.Push(new NeverPooled());
        }
        Assert.Contains("Error:CContextProvider.Pop>> 没有创建对应的队列，Type=NeverPooled", lines);
        Assert.Contains("Error:CContextProvider.Push>> 没有创建对应的队列，Type=NeverPooled", lines);
    }
}
