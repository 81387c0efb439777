/*
 * Drives a battle field through a rig that joins it to recording services, a recording sink and
 * the report and event pools, then compares the order of service calls and the reports that
 * reached the sink. The rig normally creates the field itself; tests that need another set-up pass
 * create: false and call Create on their own. Time moves either by rig.Frame(), a whole frame, or
 * by OnFrameStart alone where just the frame number matters. Tests that compare the full Content
 * of a log record fix the system clock first. The second class builds a field by its default
 * constructor and checks which services it holds.
 */
using System.Text.RegularExpressions;
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

/// <summary>Creation, the frame protocol, the update order, log lines, time-out and closing of a field.</summary>
public class BattleFieldTests
{
    [Fact]
    public void CreationTellsTheSinkThenLoadsFourComponentsThenReportsTheBuild()
    {
        // The rig leaves the field uncreated because the load hook below has to be in place before
        // Create runs.
        var rig = new FieldRig(create: false);
        // A line logged while the components load carries frame 0.
        rig.Services.ConfigureComponent = c => c.OnLoadAction = () => rig.Field.Log(1, "loading", 0);
        // By the identity and the build line checked below, these arguments are room 4, world 1,
        // field 9, number 3 and seed -7. The values differ from each other, so a swapped pair
        // would show.
        Assert.True(rig.Field.Create(4, 1, 9, 3, -7, 0, rig.Sink, rig.ReportPool, rig.EventPool));

        Assert.Equal(new[] { "room 4", "field 9", "no 3", "world 1" }, rig.Sink.Identity);
        // The game-over component is not a recording one and leaves no entry in Calls, so four
        // components give three OnLoad entries, and those come after ai:Create.
        Assert.Equal(new[] { "GameOverComponent", "RecordingComponent", "RecordingComponent", "RecordingComponent" },
            rig.Field.Components.Select(c => c!.GetType().Name));
        // Only after all four are in the list are they loaded, in list order.
        Assert.Equal(new[] { "ai:Create", "EntityEvent:OnLoad", "SpeedUp:OnLoad", "Barrier:OnLoad" }, rig.Services.Calls);

        rig.Frame();
        // The hook runs in each of the three recording components, which puts their log lines at
        // indexes 0 to 2 and the build report at 3. The frame's start and end marks follow from
        // index 4.
        var lines = rig.Sink.Lines();
        Assert.Equal("log 1/0 [clock frameNo=0] loading", lines[0]);
        Assert.Equal("build room=4 world=1 field=9 no=3 seed=-7", lines[3]);
        Assert.Equal(new[] { "start 1", "end 1" }, lines.Skip(4));
    }

    [Fact]
    public void FailedAIServiceEndsCreationBeforeTheSinkIsAttached()
    {
        var rig = new FieldRig(create: false);
        rig.Services.AI!.CreateResult = false;
        Assert.False(rig.Field.Create(1, 1, 9, 3, 1, 0, rig.Sink, rig.ReportPool, rig.EventPool));
        // An empty Identity shows that Create returned before it told the sink its room, field,
        // number and world; an empty component list shows that it stopped before the components
        // were made too.
        Assert.Empty(rig.Sink.Identity);
        Assert.Empty(rig.Sink.Reports);
        Assert.Empty(rig.Field.Components);
    }

    [Fact]
    public void UpdateRunsTheServicesInTheirFixedOrderEvenWhenFinished()
    {
        var rig = new FieldRig();
        // The probe writes into the same list as the services, so the place of the timers in the
        // frame can be compared with the rest.
        var timer = new TimerProbe(rig.Services.Calls);
        // The 100 equals the field's frame time, and the probe is expected once in each of the two
        // frames.
        rig.Field.GetTimerManager().AddTimer(timer, 1, 100, "probe");
        foreach (bool finished in new[] { false, true })
        {
            // The finished flag must not cut the update short: the second pass expects the same
            // nine entries as the first. Clearing Calls keeps the passes apart.
            rig.Field.SetFinishedFlag(finished);
            rig.Services.Calls.Clear();
            rig.Frame();
            Assert.Equal(new[] { "frames", "ai", "entities", "skills", "damage",
                "EntityEvent:OnUpdate", "SpeedUp:OnUpdate", "Barrier:OnUpdate", "timer" }, rig.Services.Calls);
        }
    }

    [Fact]
    public void MissingServicesAndComponentsAreSkipped()
    {
        var rig = new FieldRig(create: false);
        rig.Services.NoComponents = true;
        Assert.True(rig.Field.Create(1, 1, 9, 3, 1, 0, rig.Sink, rig.ReportPool, rig.EventPool));
        // A component the services do not supply still takes its slot as null, so the list keeps
        // four entries and only the game-over component is real. Code that walks the list has to
        // allow for null.
        Assert.Equal(4, rig.Field.Components.Count);
        Assert.Equal(3, rig.Field.Components.Count(c => c == null));
        rig.Frame();
        // Time-out, speed-up and close each meet the null slots here; a missing null check would
        // throw before the single destroy report is seen.
        rig.Field.OnBattleTimeOut();
        rig.Field.OnlyOnePlayerOwnerCard(new BattleSpeedUpEventContext());
        rig.Field.Close();
        Assert.Single(rig.Sink.Of<DestroyFieldReportContext>());
    }

    [Fact]
    public void CommandsRunAtOnceWhateverTheirFrameNumber()
    {
        var rig = new FieldRig();
        rig.Field.OnFrameStart();
        rig.Services.Calls.Clear();
        var a = new BattleTimeOutContext();
        var b = new CardUseUpContext();
        // The field has started one frame, so 999 lies far ahead and -3 is not a possible frame.
        // Both commands still reach the frame manager during the call and in the order given.
        rig.Field.OnCommand(999, a);
        rig.Field.OnCommand(-3, b);
        Assert.Equal(new[] { "command", "command" }, rig.Services.Calls);
        Assert.Equal(new IFrameCommandContext[] { a, b }, rig.Services.Frames!.Commands);
    }

    [Fact]
    public void TimeOutAndSpeedUpReachTheComponents()
    {
        var rig = new FieldRig();
        rig.Services.Calls.Clear();
        rig.Field.OnBattleTimeOut();
        rig.Field.OnlyOnePlayerOwnerCard(new BattleSpeedUpEventContext());
        // A time-out goes to each component in list order, while the speed-up reaches the SpeedUp
        // component alone.
        Assert.Equal(new[] { "EntityEvent:OnTimeOut", "SpeedUp:OnTimeOut", "Barrier:OnTimeOut", "SpeedUp:BattleSpeedUp" },
            rig.Services.Calls);
        // The game-over component, first in the list, has already had its time-out.
        Assert.Contains(rig.Sink.Lines(), l => l.EndsWith("GameOverComponent OnTimeOut will be game over"));
    }

    /// <summary>
    /// The tick is (current frame - earlier frame) * 100 in 32-bit unsigned arithmetic. Frames 15
    /// and 5 give 10 * 100 = 1000. Frames 5 and 6 wrap instead of going negative: the distance is
    /// 4294967295, and times 100 that leaves 4294967196, which is 100 below 2^32.
    /// </summary>
    [Theory]
    [InlineData(5u, 5u, 0u)]
    [InlineData(15u, 5u, 1000u)]
    [InlineData(5u, 6u, 4294967196u)]
    [InlineData(5u, 0u, 500u)]
    public void CurTickIsUnsignedFrameDistanceTimesFrameTime(uint frames, uint earlier, uint tick)
    {
        var rig = new FieldRig();
        for (uint i = 0; i < frames; i++) rig.Field.OnFrameStart();
        Assert.Equal(tick, rig.Field.GetCurTick(earlier));
        Assert.Equal(100u, rig.Field.GetTimePerFrame());
    }

    [Fact]
    public void LogLineCarriesDateTimeAndFrame()
    {
        var rig = new FieldRig();
        // Each OnFrameStart raises the frame number by one, so 37 calls give frameNo=37 in the
        // line.
        for (int i = 0; i < 37; i++) rig.Field.OnFrameStart();
        rig.Field.Log(2, "something failed", 3);
        var log = (LogReportContext)rig.Sink.Reports[^1];
        Assert.Equal(2, log.Level);
        Assert.Equal(3, log.SourceType);
        Assert.Matches(new Regex(@"^\[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2} frameNo=37\] something failed$"), log.Content);
    }

    // The host hands delivered records back to the pool, so one record carries line after line; each
    // read gives only its own line, whether or not the line before it was ever read.
    [Fact]
    public void ALogRecordHandedOutAgainReadsOnlyItsNewLine()
    {
        var utc = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        using var clock = Zorv.Platform.SystemClock.Use(() => utc, () => utc);
        var rig = new FieldRig();
        IReportContextManager pool = rig.Field.GetReportContextManager();
        LogReportContext? first = null;
        // The order of the cases matters, as one record carries them in turn. A short text after
        // 300 characters would show a leftover tail, the empty text follows a line that was not
        // read, and 700 characters need more room than any line before them.
        var cases = new (string text, bool read, string expected)[]
        {
            (new string('a', 300), true, "[2025-03-04 05:06:07 frameNo=0] " + new string('a', 300)),
            ("short", true, "[2025-03-04 05:06:07 frameNo=0] short"),
            ("never read", false, ""),
            ("", true, "[2025-03-04 05:06:07 frameNo=0] "),
            (new string('b', 700) + "!", true, "[2025-03-04 05:06:07 frameNo=0] " + new string('b', 700) + "!"),
            ("after the longest", true, "[2025-03-04 05:06:07 frameNo=0] after the longest"),
        };
        foreach (var (text, read, expected) in cases)
        {
            rig.Field.Log(1, text, 4);
            var log = (LogReportContext)rig.Sink.Reports[^1];
            first ??= log;
            Assert.Same(first, log);
            Assert.Equal((1, 4), (log.Level, log.SourceType));
            if (read)
            {
                Assert.Equal(expected, log.Content);
                // The second read must give the same text, so reading Content may not use the line
                // up.
                Assert.Equal(expected, log.Content);
            }
            // Pushing the record back is what makes the next Log receive the same object; without
            // it the Assert.Same above would fail on the second case.
            pool.Push(log);
        }
    }

    // The line is written in one go now; it must read exactly as the concatenation it replaced.
    [Fact]
    public void LogLinesReadAsClockFrameAndTextJoined()
    {
        // The date is taken from the UTC clock and the time of day from the local one. With these
        // two values the first line reads "[2024-12-31 07:05:09 frameNo=0] loading", so mixing up
        // the clocks changes the text.
        var utc = new DateTime(2024, 12, 31, 23, 59, 58, DateTimeKind.Utc);
        var local = new DateTime(2025, 1, 1, 7, 5, 9, DateTimeKind.Local);
        using var clock = Zorv.Platform.SystemClock.Use(() => utc, () => local);
        var rig = new FieldRig();
        // A line longer than the field's stack buffer is built the same way.
        var cases = new (int frames, string? text)[] { (0, "loading"), (9, ""), (1, null), (10, "战场ID=21cur frame= 10"), (90, "x"),
            (900, " [Filter-Multi]: a] b"), (1, new string('z', 600) + "!") };
        foreach (var (frames, text) in cases)
        {
            // Frames add up over the cases because the field is shared: the lines carry 0, 9, 10,
            // 20, 110, 1010 and 1011, which covers frame numbers of one to four digits.
            for (int i = 0; i < frames; i++) rig.Field.OnFrameStart();
            rig.Field.Log(0, text!, 2);
            uint frame = rig.Field.GetCurFrameNo();
            string expected = "[" + utc.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) + " "
                + local.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + " frameNo="
                + frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + "] " + text;
            Assert.Equal(expected, ((LogReportContext)rig.Sink.Reports[^1]).Content);
            // The span overload must give the same line as Log. For the null text AsSpan gives an
            // empty span, so nothing follows the closing bracket and space.
            rig.Field.LogChars(0, text.AsSpan(), 2);
            Assert.Equal(expected, ((LogReportContext)rig.Sink.Reports[^1]).Content);
        }
    }

    // The helper is the one place the log switch is read: with logs off (or no field) it neither
    // reports nor evaluates a single hole of the line; with them on the line reads as the pieces
    // joined, numbers in the invariant culture.
    [Fact]
    public void ALogLineIsBuiltOnlyForAFieldWithLogReportsOn()
    {
        var utc = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        using var clock = Zorv.Platform.SystemClock.Use(() => utc, () => utc);
        var cases = new (bool hasField, bool on, int reports, int evaluated)[]
        {
            (true, true, 1, 2),
            (true, false, 0, 0),
            (false, true, 0, 0),
        };
        foreach (var (hasField, on, reports, evaluated) in cases)
        {
            var rig = new FieldRig();
            rig.Field.LogReportsOn = on;
            int before = rig.Sink.Reports.Count;
            int holes = 0;
            // Counts how often a hole is evaluated. The two calls in the line give 2 when it is
            // built and 0 when it is skipped.
            int Count(int v) { holes++; return v; }
            IBattleField? field = hasField ? rig.Field : null;
            // LogLine can be called on a null field because it is an extension method. The doubled
            // braces must come out as {x}, and 4000000000 is above the int range, so formatting it
            // as a signed number would show a negative value.
            field.LogLine(1, 4, $"sid = {Count(-12)} hp {Count(7)} {{x}} {(uint)4000000000} {FixedPoint.Fixed.Half} {true}");
            Assert.Equal((reports, evaluated), (rig.Sink.Reports.Count - before, holes));
            if (reports == 1)
            {
                var log = (LogReportContext)rig.Sink.Reports[^1];
                Assert.Equal((1, 4), (log.Level, log.SourceType));
                Assert.Equal("[2025-03-04 05:06:07 frameNo=0] sid = -12 hp 7 {x} 4000000000 0.5 True", log.Content);
            }
        }
    }

    /// <summary>
    /// AlsoSecond has the same value as Second, which gives the enum's formatting two names to
    /// choose from.
    /// </summary>
    private enum Kind { First, Second, AlsoSecond = 1 }

    /// <summary>
    /// No flag has the value 4, so (Bits)4 is written as a number, while One | Two is 3 and is
    /// written as the list "One, Two".
    /// </summary>
    [Flags]
    private enum Bits { None = 0, One = 1, Two = 2 }

    // Enum holes read as the enum writes them: defined values by name, others as numbers or flag lists.
    [Fact]
    public void ALogLineWritesEnumHolesAsTheEnumDoes()
    {
        var utc = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        using var clock = Zorv.Platform.SystemClock.Use(() => utc, () => utc);
        var rig = new FieldRig();
        var cases = new (Kind kind, Bits bits, string expected)[]
        {
            (Kind.First, Bits.None, "First None"),
            ((Kind)7, Bits.Two, "7 Two"),
            (Kind.Second, Bits.One | Bits.Two, "Second One, Two"),
            ((Kind)(-1), (Bits)4, "-1 4"),
        };
        foreach (var (kind, bits, expected) in cases)
        {
            rig.Field.LogLine(0, 2, $"{kind} {bits}");
            Assert.Equal("[2025-03-04 05:06:07 frameNo=0] " + expected, ((LogReportContext)rig.Sink.Reports[^1]).Content);
        }
        // Two names of one value: the same one the enum's own formatting picks.
        rig.Field.LogLine(0, 2, $"{Kind.AlsoSecond}");
        // The expected name comes from ToString because .NET does not promise which of two names
        // for one value it picks.
        Assert.Equal("[2025-03-04 05:06:07 frameNo=0] " + Kind.AlsoSecond.ToString(), ((LogReportContext)rig.Sink.Reports[^1]).Content);
    }

    // The runtime keeps an enum's names in a cache a collection may drop; a line written after one
    // must not make them again.
    [Fact]
    public void ALogLineWithAnEnumHoleMakesNothingAfterACollection()
    {
        var rig = new FieldRig();
        IReportContextManager pool = rig.Field.GetReportContextManager();
        // Room is reserved up front, and Clear keeps it, so adding a report to the sink's list
        // does not allocate during the measured line.
        rig.Sink.Reports.Capacity = 16;
        void Line()
        {
            // Content is not read here, since making its string would count as an allocation.
            rig.Field.LogLine(0, 2, $"result {FindPathResult.enNotFound} then {FindPathResult.enPartical}");
            pool.Push(rig.Sink.Reports[^1]);
            rig.Sink.Reports.Clear();
        }
        // The first line takes the one-time costs, such as filling the pool, so that the second
        // shows only what a repeated line allocates.
        Line();
        // Collecting again after the finalizers have run also clears objects that were kept alive
        // only until then.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The counter covers the current thread alone, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Line();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void CloseRunsOnceAndReportsTheDestroy()
    {
        var rig = new FieldRig();
        rig.Services.Calls.Clear();
        rig.Field.Close();
        rig.Field.Close();
        rig.Field.Dispose();
        // Two Close calls and a Dispose give one teardown: components unload in list order, then
        // the AI service closes, then the parts of field 9 are released.
        Assert.Equal(new[] { "EntityEvent:OnUnload", "SpeedUp:OnUnload", "Barrier:OnUnload", "ai:Close", "parts:Release 9" },
            rig.Services.Calls);
        Assert.Equal("destroy 9", Assert.Single(rig.Sink.Lines(), l => l.StartsWith("destroy")));
        Assert.Empty(rig.Field.Components);
    }

    [Fact]
    public void DisposingAnUnclosedFieldReleasesWithoutReporting()
    {
        var rig = new FieldRig();
        int before = rig.Sink.Reports.Count;
        rig.Services.Calls.Clear();
        rig.Field.Dispose();
        // Dispose runs the same teardown as Close but sends no destroy report. It also marks the
        // field closed, so the later Close adds nothing either.
        Assert.Equal(new[] { "EntityEvent:OnUnload", "SpeedUp:OnUnload", "Barrier:OnUnload", "ai:Close", "parts:Release 9" },
            rig.Services.Calls);
        Assert.Equal(before, rig.Sink.Reports.Count);
        Assert.True(rig.Field.IsClosed);
        rig.Field.Close();
        Assert.Equal(before, rig.Sink.Reports.Count);
    }

    [Fact]
    public void WithoutAnAreaRowTheMapStaysUnloadedAndNothingIsLogged()
    {
        var rig = new FieldRig(create: false);
        Assert.True(rig.Field.Create(1, 1, 9, 3, 1, 0, rig.Sink, rig.ReportPool, rig.EventPool));
        rig.Field.SetGameScheme(rig.Scheme);
        int before = rig.Sink.Reports.Count;
        rig.Field.CreateBattleMap(null);
        Assert.Equal(before, rig.Sink.Reports.Count);
        // The map object exists even though it was not loaded, and it refuses a unit at every use
        // of this check; (50, 50) would lie in the first tile of a loaded map.
        Assert.False(rig.Field.GetBattleMap()!.CanAddUnit(new Vector2(50, 50), true));
    }

    private sealed class TimerProbe : ITimerHandler_
    {
        private readonly List<string> m_calls;
        public TimerProbe(List<string> calls) => m_calls = calls;
        public void OnTimer(TimerInfo_ info) => m_calls.Add("timer");
    }
}

/// <summary>A field made with the real services of the subsystems that exist.</summary>
[Collection(Battle.Tests.PathPlanning.PathPlanningCollection.Name)]
public class BattleFieldRealServicesTests
{
    [Fact]
    public void RealFieldHasItsOwnServicesAndFailsCreationWithoutAnAIService()
    {
        var field = new CBattleField();
        Assert.IsType<SkillService.CSkillManager>(field.GetSkillManager());
        Assert.IsType<EntityService.CBuffManager>(field.GetBuffManager());
        Assert.IsType<EntityService.CEffectManager>(field.GetEffectManager());
        Assert.IsType<CBattleMap>(field.GetBattleMap());
        Assert.IsType<CEventDispatcher>(field.GetEventDispatcher());
        Assert.IsType<CTimerManager>(field.GetTimerManager());
        Assert.IsType<CEntityManager>(field.GetEntityManager());

        var pool = new CReportContextManager();
        pool.Create();
        var sink = new RecordingSink();
        bool created = field.Create(1, 1, 2, 3, 4, 0, sink, pool, new CEventContextManager());
        // Create must succeed exactly when the field has an AI service, so the check holds in
        // either case.
        Assert.Equal(field.GetAIService() != null, created);
        field.Dispose();
    }
}
