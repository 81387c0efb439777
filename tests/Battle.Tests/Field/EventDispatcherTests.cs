/*
 * Pins down how CEventDispatcher calls its sinks, both for executes and for votes, which stop at
 * the first no. A fire walks the list of its own source SID from newest to oldest, then the list
 * of SID 0, and tells a sink the SID it subscribed with. Many tests write subscriptions as short
 * texts, let recording sinks add name:sid to a shared log, and compare that log. The record fired
 * is taken from the field's EventPool and goes back when the fire ends, so it is not to be kept
 * beyond that.
 */
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

public class EventDispatcherTests
{
    // A sink that records "name:sid" and may act on the dispatcher while it is called.
    private sealed class Sink : IEventExecuteSink, IEventVoteSink
    {
        public readonly string Name;
        public readonly List<string> Log;
        /// <summary>
        /// A sink agrees unless the test sets this to false.
        /// </summary>
        public bool Vote = true;
        /// <summary>
        /// Runs after the log entry is written, so a nested fire started here appears behind the
        /// sink's own entry.
        /// </summary>
        public Action? OnCall;

        public Sink(string name, List<string> log) { Name = name; Log = log; }

        /// <summary>
        /// The SID logged is that of the subscription, so an all-source sink reads A:0 even when
        /// unit 7 fires.
        /// </summary>
        public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
        {
            Log.Add($"{Name}:{uiSrcSid}");
            OnCall?.Invoke();
        }

        public bool OnVote(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
        {
            Log.Add($"{Name}:{uiSrcSid}");
            OnCall?.Invoke();
            return Vote;
        }
    }

    private const int Ev = (int)TestEvent.Kind;
    private const EnEventSourceType E = EnEventSourceType.ENTITY;
    private const EnEventSourceType C = EnEventSourceType.CARD;

    // Subscriptions "Name/type/sid" in order, the fire's source, the expected calls.
    public static TheoryData<string, EnEventSourceType, uint, string> StaticOrderCases => new()
    {
        { "A/E/0 B/E/0 C/E/0", E, 7, "C:0 B:0 A:0" },
        { "A/E/0 B/E/0 C/E/0", E, 0, "C:0 B:0 A:0" },
        { "S7/E/7 All/E/0 Card7/C/7", E, 7, "S7:7 All:0" },
        { "S7/E/7 All/E/0 Card7/C/7", E, 0, "All:0" },
        { "S7/E/7 All/E/0 Card7/C/7", C, 7, "Card7:7" },
        { "All1/E/0 S7a/E/7 All2/E/0 S7b/E/7 S8/E/8", E, 7, "S7b:7 S7a:7 All2:0 All1:0" },
        { "All1/E/0 S7a/E/7 All2/E/0 S7b/E/7 S8/E/8", E, 8, "S8:8 All2:0 All1:0" },
        { "A/E/0 A/E/0", E, 3, "A:0 A:0" },                 // no duplicate test
        { "A/E/7", E, 8, "" },
        { "A/E/0", C, 0, "" },
    };

    /// <summary>
    /// In the row with S7a and S7b fired from 7, the list of 7 gives S7b, S7a, then the list of 0
    /// gives All2, All1, and S8 is left out. A fire from 0 walks the 0 list once, not twice. Source
    /// types are kept apart, so Card7 does not hear unit 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(StaticOrderCases))]
    public void ExecuteOrder(string subs, EnEventSourceType type, uint sid, string expected)
    {
        var field = new FakeBattleField();
        var d = new CEventDispatcher();
        var log = new List<string>();
        var sinks = new Dictionary<string, Sink>();
        foreach (var s in subs.Split(' '))
        {
            var p = s.Split('/');
            // There is one sink per name, so A/E/0 A/E/0 subscribes the same object twice and
            // expects two calls.
            if (!sinks.TryGetValue(p[0], out var sink)) sinks[p[0]] = sink = new Sink(p[0], log);
            // Sink implements both interfaces, and the cast picks the execute overload of
            // Subscribe.
            d.Subscribe((IEventExecuteSink)sink, Ev, p[1] == "E" ? E : C, uint.Parse(p[2]));
        }
        d.FireExecute(type, sid, field, field.EventPool.Pop<TestEvent>());
        Assert.Equal(expected, string.Join(' ', log));
    }

    /// <summary>
    /// The expected texts follow from a walk by position, from the last entry down, over the live
    /// list and not a copy. A removal moves later entries down by one, and a position past the end
    /// is pulled back to the last entry. A sink that unsubscribes older entries while it is called
    /// must therefore stand being called again.
    /// </summary>
    [Fact]
    public void ChangesDuringAFire()
    {
        // Each row: set up, then two fires from (ENTITY, 7); calls of each fire.
        var rows = new (string name, Action<CEventDispatcher, Func<string, Sink>> setup, string first, string second)[]
        {
            ("self-unsubscribe skips no one", (d, S) =>
            {
                foreach (var n in new[] { "A", "B", "C" }) d.Subscribe((IEventExecuteSink)S(n), Ev, E, 0);
                // B leaves position 1 and C drops into it; the walk goes on to 0, so A is still
                // reached and C is not repeated.
                S("B").OnCall = () => d.UnSubscribe((IEventExecuteSink)S("B"), Ev, E, 0);
            }, "C:0 B:0 A:0", "C:0 A:0"),
            ("removing an older entry reaches the remover again", (d, S) =>
            {
                foreach (var n in new[] { "A", "B", "C" }) d.Subscribe((IEventExecuteSink)S(n), Ev, E, 0);
                // C is called at 2 and removes A, which leaves B at 0 and C at 1. The next
                // position is 1, so C comes again, then B. The repeated removal finds nothing and
                // changes nothing.
                S("C").OnCall = () => d.UnSubscribe((IEventExecuteSink)S("A"), Ev, E, 0);
            }, "C:0 C:0 B:0", "C:0 B:0"),
            ("removals past the position restart at the last entry", (d, S) =>
            {
                foreach (var n in new[] { "A", "B", "C", "D" }) d.Subscribe((IEventExecuteSink)S(n), Ev, E, 0);
                // After the first call D stands alone at 0 while the walk would go on at 2, so it
                // is pulled back to 0 and D is called again.
                S("D").OnCall = () =>
                {
                    foreach (var n in new[] { "A", "B", "C" }) d.UnSubscribe((IEventExecuteSink)S(n), Ev, E, 0);
                };
            }, "D:0 D:0", "D:0"),
            ("an all-source entry added in the first walk is heard in the second", (d, S) =>
            {
                d.Subscribe((IEventExecuteSink)S("All"), Ev, E, 0);
                d.Subscribe((IEventExecuteSink)S("S7"), Ev, E, 7);
                bool once = false;
                // The 0 list is walked only after the list of 7, so New is by then its last entry
                // and comes before All. The flag keeps later calls from subscribing New again.
                S("S7").OnCall = () => { if (!once) { once = true; d.Subscribe((IEventExecuteSink)S("New"), Ev, E, 0); } };
            }, "S7:7 New:0 All:0", "S7:7 New:0 All:0"),
            ("an entry added during its own walk waits for the next fire", (d, S) =>
            {
                d.Subscribe((IEventExecuteSink)S("All"), Ev, E, 0);
                bool once = false;
                // New lands at 1, behind a walk that is at 0 and going down.
                S("All").OnCall = () => { if (!once) { once = true; d.Subscribe((IEventExecuteSink)S("New"), Ev, E, 0); } };
            }, "All:0", "New:0 All:0"),
            ("unsubscribe removes the oldest equal entry only", (d, S) =>
            {
                d.Subscribe((IEventExecuteSink)S("A"), Ev, E, 0);
                d.Subscribe((IEventExecuteSink)S("B"), Ev, E, 0);
                d.Subscribe((IEventExecuteSink)S("A"), Ev, E, 0);
                // Had the newer A gone instead, the calls would be B:0 A:0.
                d.UnSubscribe((IEventExecuteSink)S("A"), Ev, E, 0);   // leaves B, A
            }, "A:0 B:0", "A:0 B:0"),
            ("unsubscribing an older entry mid-walk reaches the caller again", (d, S) =>
            {
                d.Subscribe((IEventExecuteSink)S("A"), Ev, E, 0);
                d.Subscribe((IEventExecuteSink)S("B"), Ev, E, 0);
                d.Subscribe((IEventExecuteSink)S("A"), Ev, E, 0);
                bool once = false;
                // B is at 1 when the A at 0 goes, so B moves to 0 and is met there once more.
                S("B").OnCall = () => { if (!once) { once = true; d.UnSubscribe((IEventExecuteSink)S("A"), Ev, E, 0); } };
            }, "A:0 B:0 B:0", "A:0 B:0"),
            ("a nested fire runs inside the outer sink", (d, S) =>
            {
                d.Subscribe((IEventExecuteSink)S("Outer"), Ev, E, 7);
                d.Subscribe((IEventExecuteSink)S("Inner"), Ev, E, 9);
                var field = new FakeBattleField();
                // The inner fire has another source SID, so it does not enter Outer again.
                S("Outer").OnCall = () => d.FireExecute(E, 9, field, field.EventPool.Pop<TestEvent>());
            }, "Outer:7 Inner:9", "Outer:7 Inner:9"),
        };

        foreach (var (name, setup, first, second) in rows)
        {
            var field = new FakeBattleField();
            var d = new CEventDispatcher();
            var log = new List<string>();
            var sinks = new Dictionary<string, Sink>();
            // Finds a sink by name or makes it, so a setup gets the same object in Subscribe and
            // in its callback.
            Sink S(string n) => sinks.TryGetValue(n, out var s) ? s : sinks[n] = new Sink(n, log);
            setup(d, S);
            d.FireExecute(E, 7, field, field.EventPool.Pop<TestEvent>());
            Assert.True(first == string.Join(' ', log), $"{name}: first fire gave {string.Join(' ', log)}");
            // Only the log is emptied; subscriptions and callbacks stay, so the second fire shows
            // what the first left behind.
            log.Clear();
            d.FireExecute(E, 7, field, field.EventPool.Pop<TestEvent>());
            Assert.True(second == string.Join(' ', log), $"{name}: second fire gave {string.Join(' ', log)}");
        }
    }

    // Vote sinks "Name/type/sid/vote" in order; fire source; expected asks and result.
    [Theory]
    [InlineData("", 7u, "", true)]
    [InlineData("A/E/0/T B/E/0/T C/E/0/T", 7u, "C:0 B:0 A:0", true)]
    [InlineData("A/E/0/T B/E/0/F C/E/0/T", 7u, "C:0 B:0", false)]
    [InlineData("All/E/0/T S/E/7/F", 7u, "S:7", false)]
    [InlineData("All/E/0/F S/E/7/T", 7u, "S:7 All:0", false)]
    [InlineData("All/E/0/F S/E/7/T", 0u, "All:0", false)]
    [InlineData("All/E/0/T S/E/7/F", 0u, "All:0", true)]
    [InlineData("S/E/8/F Card/C/7/F", 7u, "", true)]
    public void VoteResults(string subs, uint sid, string expectedAsks, bool expected)
    {
        var field = new FakeBattleField();
        var d = new CEventDispatcher();
        var log = new List<string>();
        // A text without subscriptions must give no pieces, or the split below would have no type,
        // SID or vote to read.
        foreach (var s in subs.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = s.Split('/');
            var sink = new Sink(p[0], log) { Vote = p[3] == "T" };
            d.Subscribe((IEventVoteSink)sink, Ev, p[1] == "E" ? E : C, uint.Parse(p[2]));
        }
        var record = field.EventPool.Pop<TestEvent>();
        // The first no ends the asking: with B against, A is not asked, and a no from the list of
        // 7 spares the 0 list. With nobody to ask, the answer is yes.
        Assert.Equal(expected, d.FireVote(E, sid, field, record));
        Assert.Equal(expectedAsks, string.Join(' ', log));
        Assert.Same(record, field.EventPool.Pop<TestEvent>());   // back in the pool whatever the outcome
    }

    // Each step: (subscribe or unsubscribe, execute or vote sink, sid); then whether an execute and
    // a vote of the kind would reach any sink.
    public static TheoryData<string, string> SinkPresenceCases => new()
    {
        { "", "- -" },
        { "+x7", "x -" },
        { "+v7", "- v" },
        { "+x7 +v0", "x v" },
        { "+x7 -x7", "- -" },
        { "+v7 +v9 -v7", "- v" },
        { "+v7 -x7", "- v" },
        { "+x0 -x7", "x -" },
    };

    /// <summary>
    /// A step reads as sign, kind of sink, SID: +x7 subscribes the execute sink for 7.
    /// Unsubscribing has to match the kind and the SID, so +x0 -x7 leaves the sink in place.
    /// </summary>
    [Theory]
    [MemberData(nameof(SinkPresenceCases))]
    public void SinksOfAKindAreSeenWhileAnyIsSubscribed(string steps, string expected)
    {
        var d = new CEventDispatcher();
        var sink = new Sink("A", new List<string>());
        var other = new Sink("B", new List<string>());
        d.Subscribe((IEventVoteSink)other, Ev + 1, E, 7);   // another kind's sinks never count
        d.Subscribe((IEventExecuteSink)other, Ev + 1, E, 7);
        foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            uint sid = uint.Parse(step[2..]);
            bool add = step[0] == '+';
            if (step[1] == 'x')
            {
                if (add) d.Subscribe((IEventExecuteSink)sink, Ev, E, sid);
                else d.UnSubscribe((IEventExecuteSink)sink, Ev, E, sid);
            }
            else
            {
                if (add) d.Subscribe((IEventVoteSink)sink, Ev, E, sid);
                else d.UnSubscribe((IEventVoteSink)sink, Ev, E, sid);
            }
        }
        string seen = (d.HasExecuteSinks((BattleEventType)Ev) ? "x" : "-") + " " + (d.HasVoteSinks((BattleEventType)Ev) ? "v" : "-");
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void VoteOnAnEmptiedListPasses()
    {
        var field = new FakeBattleField();
        var d = new CEventDispatcher();
        // This sink would vote no, so a true answer proves that it is gone and that a list with no
        // entries left agrees.
        var sink = new Sink("A", new List<string>()) { Vote = false };
        d.Subscribe((IEventVoteSink)sink, Ev, E, 0);
        d.UnSubscribe((IEventVoteSink)sink, Ev, E, 0);
        Assert.True(d.FireVote(E, 1, field, field.EventPool.Pop<TestEvent>()));
    }

    [Fact]
    public void RecordIsReturnedLastAndKeepsWhatSinksWrote()
    {
        var field = new FakeBattleField();
        var d = new CEventDispatcher();
        var writer = new WriterSink();
        d.Subscribe((IEventVoteSink)writer, Ev, E, 0);
        d.Subscribe((IEventExecuteSink)writer, Ev, E, 0);

        var record = field.EventPool.Pop<TestEvent>();
        record.Value = 100;
        // OnVote halves 100 to 50. The value can still be read after the fire, but only until the
        // next Pop, which resets the record.
        Assert.True(d.FireVote(E, 5, field, record));
        Assert.Equal(50, record.Value);             // read back after the fire
        Assert.False(writer.SawRecordInPool);       // not yet returned while sinks ran
        var again = field.EventPool.Pop<TestEvent>();
        Assert.Same(record, again);
        Assert.Equal(0, again.Value);               // reset on take

        d.FireExecute(E, 5, field, again);
        Assert.Equal(-1, again.Value);
        Assert.Same(again, field.EventPool.Pop<TestEvent>());

        // Without a field nothing is called and nothing goes back.
        var orphan = new TestEvent();
        // Without a field the vote is false, unlike a vote that finds no sinks. The two calls
        // counted are the vote and the execute above.
        d.FireExecute(E, 5, null!, orphan);
        Assert.False(d.FireVote(E, 5, null!, orphan));
        Assert.Equal(0, writer.Calls - 2);
        Assert.NotSame(orphan, field.EventPool.Pop<TestEvent>());
    }

    private sealed class WriterSink : IEventExecuteSink, IEventVoteSink
    {
        /// <summary>
        /// Set by OnVote alone. A record returned too early could be handed out and reset in the
        /// middle of its own fire.
        /// </summary>
        public bool SawRecordInPool;
        public int Calls;

        public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
        {
            Calls++;
            ((TestEvent)oEventContext).Value = -1;
        }

        public bool OnVote(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext)
        {
            Calls++;
            ((TestEvent)oEventContext).Value /= 2;
            // A take of the kind now must not hand out the record being fired.
            var other = oBattleField.GetEventContextManager().Pop<TestEvent>();
            SawRecordInPool = ReferenceEquals(other, oEventContext);
            return true;
        }
    }

    /// <summary>
    /// Only counts, because a log entry such as Sink writes would allocate a string and spoil the
    /// measurement.
    /// </summary>
    private sealed class CountingSink : IEventExecuteSink, IEventVoteSink
    {
        public int Count;
        public void OnExecute(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext) => Count++;
        public bool OnVote(EnEventSourceType enSrcType, uint uiSrcSid, IBattleField oBattleField, IEventContext oEventContext) { Count++; return true; }
    }

    [Fact]
    public void SteadyStateFiresAllocateNothing()
    {
        var field = new FakeBattleField();
        var d = new CEventDispatcher();
        var sinks = new CountingSink[6];
        for (int i = 0; i < sinks.Length; i++)
        {
            sinks[i] = new CountingSink();
            // The remainder puts two sinks on each of the SIDs 0, 1 and 2, so fires from 1 and 2
            // walk two lists and the fire from 0 walks one.
            d.Subscribe((IEventExecuteSink)sinks[i], Ev, E, (uint)(i % 3));
            d.Subscribe((IEventVoteSink)sinks[i], Ev, E, (uint)(i % 3));
        }
        void Fires()
        {
            d.FireExecute(E, 1, field, field.EventPool.Pop<TestEvent>());
            d.FireVote(E, 2, field, field.EventPool.Pop<TestEvent>());
            d.FireExecute(E, 0, field, field.EventPool.Pop<TestEvent>());
        }
        // Warms up first, so that what is made on first use is not counted.
        for (int i = 0; i < 10; i++) Fires();
        // The least of a few rounds: a round may catch a one-off runtime allocation (code being
        // re-compiled mid-loop); a steady-state allocation shows in every round.
        long least = long.MaxValue;
        for (int round = 0; round < 5 && least != 0; round++)
        {
            // Counts this thread only, so work on other threads does not disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) Fires();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Rules out a zero that comes from nothing being called. Sink 0 listens to all sources and
        // is called three times per Fires, so a single round already gives 3000.
        Assert.True(sinks[0].Count > 1000);
    }
}
