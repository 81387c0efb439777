/*
 * Checks a thread pool's start order, argument passing, failure handling and worker counts by
 * queueing small jobs and watching their side effects. Jobs report through lists, arrays and
 * events shared with the test thread, which asserts only after an event shows the work is done.
 * Those waits end after ten seconds, so a stuck pool fails the test instead of hanging it.
 */
using Zorv.Common;
using Zorv.Platform;

namespace Foundations.Tests.Common;

public class SmartThreadPoolTests
{
    [Fact]
    public void Two_workers_take_the_oldest_jobs_first_and_run_all_with_their_arguments()
    {
        var pool = new SmartThreadPool(2);
        var started = new List<int>();
        var seen = new int[5];
        using var done = new CountdownEvent(5);
        using var bothBlocked = new CountdownEvent(2);
        using var gate = new ManualResetEventSlim(false);
        for (int i = 0; i < 5; i++)
        {
            // The index travels as the state argument because a captured i would be one variable
            // shared by all five lambdas.
            pool.QueueUserWorkItem(state =>
            {
                int n = (int)state!;
                lock (started) started.Add(n);
                // Jobs 0 and 1 occupy both workers until the gate opens, so 2, 3 and 4 cannot
                // start before the check on started.
                if (n < 2)
                {
                    bothBlocked.Signal();
                    gate.Wait(TimeSpan.FromSeconds(10));
                }
                seen[n] = n * 10;
                done.Signal();
            }, i);
        }
        // Both workers hold the two oldest jobs; nothing else has started.
        Assert.True(bothBlocked.Wait(TimeSpan.FromSeconds(10)));
        // Sorted because the two workers may record 0 and 1 in either order.
        lock (started) Assert.Equal(new[] { 0, 1 }, started.Order());
        gate.Set();
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { 0, 10, 20, 30, 40 }, seen);
        pool.Abort();
    }

    [Fact]
    public void Single_worker_runs_in_queue_order_and_skips_missing_callbacks()
    {
        var pool = new SmartThreadPool(1);
        var order = new List<int>();
        using var done = new ManualResetEventSlim(false);
        pool.QueueUserWorkItem(_ => order.Add(1), null);
        pool.QueueUserWorkItem(null, "nothing");
        pool.QueueUserWorkItem(_ => order.Add(2), null);
        // Queued last on the only worker, so once it runs, order is complete and can be read
        // without a lock.
        pool.QueueUserWorkItem(_ => done.Set(), null);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { 1, 2 }, order);
        pool.Abort();
    }

    [Fact]
    public void A_failing_job_is_logged_and_the_worker_goes_on()
    {
        var pool = new SmartThreadPool(1);
        // A unique token keeps messages logged by other code out of the count.
        string token = Guid.NewGuid().ToString("N");
        var logged = new List<string>();
        using var sink = EngineLog.AddSink((l, m) => { if (m.Contains(token)) lock (logged) logged.Add(m); });
        using var done = new ManualResetEventSlim(false);
        pool.QueueUserWorkItem(_ => throw new InvalidOperationException(token), null);
        pool.QueueUserWorkItem(_ => done.Set(), null);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        lock (logged) Assert.Single(logged);
        pool.Abort();
    }

    [Fact]
    public void A_pool_without_workers_accepts_jobs_and_never_runs_them()
    {
        var pool = new SmartThreadPool(0);
        int ran = 0;
        for (int i = 0; i < 3; i++) pool.QueueUserWorkItem(_ => Interlocked.Increment(ref ran), null);
        Thread.Sleep(50);
        Assert.Equal(0, ran);
        // A negative worker count ends up as zero.
        Assert.Equal(0, new SmartThreadPool(-3).ThreadCount);
    }
}
