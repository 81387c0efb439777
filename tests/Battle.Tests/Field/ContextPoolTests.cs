/*
 * Checks the pools that recycle report and event records: records of one type come back oldest
 * first, are reset when taken, and are replaced by a new one when none is left. The report front
 * passes Push and Pop to an exchangeable provider and resets what it gets, so the tests swap in a
 * recording provider and then none at all. The default report provider is also driven from two
 * threads, to show that no record is owned twice or lost.
 */
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Field;

public class ContextPoolTests
{
    private sealed class ReportA : ReportContext
    {
        public int Value = 7;   // a new record is not in its reset state until the pool resets it
        /// <summary>
        /// Reset does not clear this counter, so it adds up over the record's whole life and shows
        /// how often the pool has reset it.
        /// </summary>
        public int Resets;
        public override void Reset() { Value = 0; Resets++; }
    }

    private sealed class ReportB : ReportContext
    {
        public override void Reset() { }
    }

    [Fact]
    public void ReportFrontHandsOutOldestFirstAndResets()
    {
        var front = new CReportContextManager();
        Assert.True(front.Create());

        var fresh = front.Pop<ReportA>();
        Assert.Equal(0, fresh.Value);                 // reset even when new

        var a = new ReportA { Value = 1 };
        var b = new ReportA { Value = 2 };
        var other = new ReportB();
        front.Push(a);
        // A record of another type pushed between the two must not disturb their order, as each
        // type is handed out separately.
        front.Push(other);
        front.Push(b);
        front.Push(null!);                            // ignored

        var first = front.Pop<ReportA>();
        var second = front.Pop<ReportA>();
        Assert.Same(a, first);
        Assert.Same(b, second);
        Assert.Equal(0, first.Value);
        // Only a lower bound, which leaves open whether the provider resets the record as well as
        // the front.
        Assert.True(first.Resets >= 1);
        Assert.NotSame(a, front.Pop<ReportA>());      // kind list empty again: a new record
        Assert.Same(other, front.Pop<ReportB>());
    }

    private sealed class RecordingProvider : IReportContextProvider
    {
        public readonly List<string> Calls = new();
        public bool Create() { Calls.Add("Create"); return true; }
        public void Release() => Calls.Add("Release");
        /// <summary>
        /// Hands out a record that is deliberately not reset, with Value still 7, so a 0 seen by
        /// the caller can only come from the front.
        /// </summary>
        public T Pop<T>() where T : ReportContext, new() { Calls.Add("Pop"); return new T(); }
        public void Push(ReportContext report) => Calls.Add("Push");
    }

    [Fact]
    public void ReplacingTheDefaultPool()
    {
        var front = new CReportContextManager();
        front.Create();
        var kept = new ReportA();
        front.Push(kept);

        var installed = new RecordingProvider();
        front.SetContextProvider(installed);
        var r = front.Pop<ReportA>();
        Assert.NotSame(kept, r);
        Assert.Equal(0, r.Value);                     // the front resets what any pool gives
        front.Push(r);
        front.SetContextProvider(null);               // an installed outside pool is not released
        // Neither Create nor Release is in the list: the front leaves the lifetime of an installed
        // provider to whoever installed it.
        Assert.Equal(new[] { "Pop", "Push" }, installed.Calls);

        // Without a provider the front still has to deliver, so it makes a new record each time.
        var x = front.Pop<ReportA>();
        front.Push(x);                                // dropped: no pool
        Assert.NotSame(x, front.Pop<ReportA>());
    }

    [Fact]
    public void DefaultReportPoolIsSafeFromTwoThreads()
    {
        var pool = new DefReportContextProvider();
        pool.Create();
        var all = new HashSet<ReportA>(ReferenceEqualityComparer.Instance);
        // Each thread holds at most one record at a time, so 64 are enough that the pool never
        // runs empty and never has to make a new one during the run.
        for (int i = 0; i < 64; i++)
        {
            var r = new ReportA();
            all.Add(r);
            pool.Push(r);
        }
        // Both threads take and return records; a record must never be handed to both at once.
        var owners = new System.Collections.Concurrent.ConcurrentDictionary<ReportA, int>(ReferenceEqualityComparer.Instance);
        int clashes = 0;
        void Churn(int id)
        {
            for (int i = 0; i < 50_000; i++)
            {
                var r = pool.Pop<ReportA>();
                // TryAdd fails only if the record is already registered as held, which means that
                // both threads were given it.
                if (!owners.TryAdd(r, id)) Interlocked.Increment(ref clashes);
                // Must come before the Push: once the record is back, the other thread may take it
                // and would find a stale owner.
                owners.TryRemove(r, out _);
                pool.Push(r);
            }
        }
        Exception? failure = null;
        void Guarded(int id)
        {
            // An exception that escapes a raw thread ends the whole test process, so it is kept
            // here and checked after both threads have joined.
            try { Churn(id); }
            catch (Exception e) { failure = e; }
        }
        var t1 = new Thread(() => Guarded(1));
        var t2 = new Thread(() => Guarded(2));
        t1.Start(); t2.Start();
        t1.Join(); t2.Join();
        Assert.Null(failure);
        Assert.Equal(0, clashes);
        var back = new HashSet<ReportA>(ReferenceEqualityComparer.Instance);
        while (true)
        {
            var r = pool.Pop<ReportA>();
            // An empty pool makes a new record instead of failing, so the first one that is not
            // among the 64 marks the end.
            if (!all.Contains(r)) break;
            Assert.True(back.Add(r), "a record came back twice");
        }
        Assert.Equal(all.Count, back.Count);
    }

    [Fact]
    public void EventPoolIsFirstInFirstOutAndResetsOnTake()
    {
        var pool = new CEventContextManager();
        var fresh = pool.Pop<TestEvent>();
        Assert.Equal(0, fresh.Resets);                // a new record starts reset; no call needed

        var a = new TestEvent { Value = 1 };
        var b = new TestEvent { Value = 2 };
        pool.Push(a);
        pool.Push(new OtherTestEvent());
        pool.Push(b);
        pool.Push(null!);

        // The reset happens on taking, not on returning, so a record may still be read after it
        // was pushed.
        Assert.Equal(1, a.Value);                     // keeps its content while pooled
        var first = pool.Pop<TestEvent>();
        Assert.Same(a, first);
        Assert.Equal(0, first.Value);
        Assert.Equal(1, first.Resets);
        // Taking the first record leaves the next one in the queue untouched.
        Assert.Equal(2, b.Value);
        Assert.Same(b, pool.Pop<TestEvent>());
        Assert.NotSame(a, pool.Pop<TestEvent>());
        Assert.IsType<OtherTestEvent>(pool.Pop<OtherTestEvent>());
    }
}
