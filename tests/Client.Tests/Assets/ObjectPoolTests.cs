/*
 * Checks the pools that hand out clones of bundle assets (EngineObjectPool) and of an in-memory
 * template (TemplateObjectPool). A test writes bundles into a BundleWorld, starts it, initialises
 * the pool, and then drives frames and the clock by hand, so loads, the request pump and the idle
 * delay move only when the test moves them. GetAsync queues a request that a later frame answers,
 * Release parks the object under the pool root, and clearing a pool gives back its bundle
 * reference. The pools are reached through static members, so the setup order in Start matters.
 */
using Zorv.AssetBundles;
using Zorv.Base;
using Zorv.Engine;

namespace Client.Tests.Assets;

/// <summary>
/// The shared collection keeps xUnit from running these tests in parallel with others of the same
/// collection, which matters because the pools and the bundle manager are static.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class ObjectPoolTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so a test gets its own world and Dispose takes
    /// it down afterwards.
    /// </summary>
    private readonly BundleWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Builds a bundle with one object asset written as JSON. The asset's name in the bundle
    /// ("bullet") differs from the object's own name ("Bullet"), which is why clones are called
    /// "Bullet(Clone)". The components text is spliced into the JSON array as it is, so it must be
    /// valid JSON or empty.
    /// </summary>
    private static BundlePacker ObjectBundle(string name, string asset = "bullet", string components = "") =>
        new BundlePacker(name).AddAsset(asset, "object", BundleWorld.Utf8($$"""{ "name": "Bullet", "components": [ {{components}} ], "children": [ { "name": "Trail" } ] }"""));

    /// <summary>
    /// The bundles must be on disk before the world starts, and the pool is initialised last.
    /// Initialize may run only once per world: a second call throws, as the test of bad releases
    /// shows.
    /// </summary>
    private void Start(params string[] bundles)
    {
        foreach (var b in bundles) m_world.Write(ObjectBundle(b));
        m_world.Start();
        EngineObjectPool.Initialize();
    }

    /// <summary>Asks for one object and runs frames until it comes (the clock stands still).</summary>
    private SceneObject GetNow(string bundle, bool autoRelease = false, string asset = "bullet")
    {
        // The callback fills this variable during a later frame; until then it stays null and
        // RunUntil keeps running frames.
        EngineObject? got = null;
        EngineObjectPool.GetAsync(bundle, asset, o => got = o, autoRelease);
        m_world.RunUntil(() => got != null);
        return (SceneObject)got!;
    }

    /// <summary>
    /// Parked means both things at once: the object hangs under the pool root and is inactive in
    /// the hierarchy.
    /// </summary>
    private static bool Parked(SceneObject obj) => obj.Transform.Parent == EngineObjectPool.PoolRoot!.Transform && !obj.ActiveInHierarchy;

    [Fact]
    public void Requests_are_served_by_a_later_pump_in_request_order()
    {
        Start("fx/bullet");
        // Records which callback ran and with which object, so that order and identity can both be
        // checked.
        var order = new List<(int Id, SceneObject Obj)>();
        EngineObjectPool.GetAsync("fx/bullet", "bullet", o => order.Add((1, (SceneObject)o)), false);
        EngineObjectPool.GetAsync("fx/bullet", "bullet", o => order.Add((2, (SceneObject)o)), false);
        Assert.Empty(order); // never inside the request
        m_world.RunUntil(() => order.Count > 0);
        Assert.Equal([1, 2], order.Select(o => o.Id)); // both in the frame the asset was there
        var (first, second) = (order[0].Obj, order[1].Obj);
        Assert.NotSame(first, second);
        Assert.Equal("Bullet(Clone)", first.Name);
        Assert.Null(first.Transform.Parent);
        Assert.Same(SceneManager.ActiveScene, first.Scene);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(2, EngineObjectPool.FindPool("fx/bullet", "bullet")!.countActive);

        // Only the first object goes back, so the active count falls from 2 to 1 and exactly one
        // object is free for the next request.
        EngineObjectPool.Release(first);
        Assert.True(Parked(first));
        Assert.Equal(1, EngineObjectPool.FindPool("fx/bullet", "bullet")!.countActive);

        // A loaded pool with a parked object still answers only in the next pump, with that object.
        SceneObject? again = null;
        EngineObjectPool.GetAsync("fx/bullet", "bullet", o => again = (SceneObject)o, false);
        Assert.Null(again);
        m_world.Frame();
        Assert.Same(first, again);
        Assert.True(again!.ActiveInHierarchy);
        Assert.Same(SceneManager.ActiveScene, again.Scene); // out of the kept pool root, into the running scene
        Assert.Equal(1, AssetBundleManager.GetReferenceCount("fx/bullet")); // one pool, one bundle reference
    }

    /// <summary>
    /// The clock moves only inside the callbacks, so they alone spend the budget. At 0.006 the pump
    /// goes on after one callback but stops after the second, with 0.012 spent, which gives 2 and
    /// then 1. At 0.02 the first callback already spends it, so each frame serves one.
    /// </summary>
    [Theory]
    // seconds each callback takes, requests served per frame
    [InlineData(0.0, new[] { 3 })]
    [InlineData(0.006, new[] { 2, 1 })]
    [InlineData(0.02, new[] { 1, 1, 1 })]
    public void The_pump_stops_at_its_time_budget_after_the_request_that_spent_it(double secondsPerCallback, int[] servedPerFrame)
    {
        Start("fx/bullet");
        // Without this load the first measured frames would also wait for the asset, and the
        // counts per frame would not show the budget alone.
        GetNow("fx/bullet"); // the pool is loaded now
        var served = new List<int>();
        for (int i = 1; i <= 3; i++)
        {
            // A copy per round is needed, because the lambdas would otherwise share the loop
            // variable and all record its final value, 4.
            int id = i;
            EngineObjectPool.GetAsync("fx/bullet", "bullet", _ =>
            {
                served.Add(id);
                m_world.Clock.Advance(secondsPerCallback); // a slow callback
            }, false);
        }
        var perFrame = new List<int>();
        // The limit of ten frames makes a stalled pump fail the comparison below instead of
        // hanging the test.
        while (served.Count < 3 && perFrame.Count < 10)
        {
            int before = served.Count;
            m_world.Frame();
            perFrame.Add(served.Count - before);
        }
        Assert.Equal(servedPerFrame, perFrame);
        Assert.Equal([1, 2, 3], served);
    }

    [Fact]
    public void A_request_of_a_pool_that_stopped_is_dropped_without_its_callback()
    {
        Start("fx/bullet");
        bool called = false;
        EngineObjectPool.GetAsync("fx/bullet", "bullet", _ => called = true, false);
        EngineObjectPool.Clear(true); // the pool stops while its asset is on the way
        // Leaves the load time to finish, so that a late answer would show up as a call.
        m_world.Settle(10);
        Assert.False(called);
        Assert.Equal(0, EngineObjectPool.PendingRequests);
        // The next request makes a new pool and loads the asset anew.
        Assert.Equal("Bullet(Clone)", GetNow("fx/bullet").Name);
    }

    /// <summary>
    /// Clearing needs both conditions: the pool was made with autoRelease, and the bundle is one of
    /// the art bundles. "fx/bullet" fails the second and the last case fails the first.
    /// </summary>
    [Theory]
    [InlineData("ui/art/fx", true, true)]
    [InlineData("art/fx", true, true)]
    [InlineData("fx/bullet", true, false)]
    [InlineData("ui/art/fx", false, false)]
    public void An_art_pool_clears_itself_and_releases_its_bundle_after_the_idle_delay(string bundle, bool autoRelease, bool clears)
    {
        Start(bundle);
        m_world.Frame(10); // away from time 0
        var obj = GetNow(bundle, autoRelease);
        var pool = EngineObjectPool.FindPool(bundle, "bullet")!;
        Assert.Equal(clears, pool.markAutoClear);
        // Asks with the opposite flag for a pool that already exists. The callback may be null;
        // the object is handed out all the same.
        EngineObjectPool.GetAsync(bundle, "bullet", null, !autoRelease); // the flag stays as the pool was made
        m_world.Frame();
        Assert.Equal(clears, pool.markAutoClear);
        // With no callback to deliver it, the second clone has to be found among the scene's
        // roots, leaving out the first one.
        var other = (SceneObject)m_world.Engine.Scenes.ActiveScene.Roots.Last(r => r.Name == "Bullet(Clone)" && r != obj);

        EngineObjectPool.Release(obj);
        EngineObjectPool.Release(other);
        // The two steps bracket the idle delay: 1.9 seconds after the release the pool still
        // stands, at 2.1 it has cleared.
        m_world.Frame(1.9);
        Assert.Equal(LoadState.LOADED, pool.GetLoadState());
        Assert.False(obj.IsDestroyed);
        m_world.Frame(0.2);
        Assert.Equal(clears ? LoadState.STOP : LoadState.LOADED, pool.GetLoadState());
        Assert.Equal(clears, obj.IsDestroyed);
        // A cleared pool gives up its bundle reference, while a pool that stays loaded keeps its
        // one.
        Assert.Equal(clears ? 0 : 1, AssetBundleManager.GetReferenceCount(bundle));
    }

    /// <summary>
    /// A request one second into the delay takes the parked object out again. The original due time
    /// then passes at 2.5 seconds after the release without effect, since an object is out, and a
    /// new release starts a full delay.
    /// </summary>
    [Fact]
    public void A_request_during_the_idle_delay_keeps_the_pool()
    {
        Start("ui/art/fx");
        m_world.Frame(10);
        var obj = GetNow("ui/art/fx", autoRelease: true);
        var pool = EngineObjectPool.FindPool("ui/art/fx", "bullet")!;
        EngineObjectPool.Release(obj);
        m_world.Frame(1.0);
        var again = GetNow("ui/art/fx", autoRelease: true);
        Assert.Same(obj, again);
        m_world.Frame(1.5);
        Assert.Equal(LoadState.LOADED, pool.GetLoadState());
        m_world.Frame(5);
        // Five more seconds change nothing: only another release sets a new due time.
        Assert.Equal(LoadState.LOADED, pool.GetLoadState()); // its due time is gone with the check

        EngineObjectPool.Release(again);
        m_world.Frame(2.1);
        Assert.Equal(LoadState.STOP, pool.GetLoadState());
        Assert.True(again.IsDestroyed);
    }

    /// <summary>
    /// The due time belongs to the bundle and not to the single pool, so the first pool that clears
    /// uses it up for its neighbour.
    /// </summary>
    [Fact]
    public void Two_art_pools_of_one_bundle_share_one_due_time()
    {
        var packer = ObjectBundle("art/fx", "a").AddAsset("b", "object", BundleWorld.Utf8("""{ "name": "B" }"""));
        m_world.Write(packer);
        m_world.Start();
        EngineObjectPool.Initialize();
        m_world.Frame(10);
        // The order of these requests decides the result: b's pool is made second and is therefore
        // the last entry.
        var a = GetNow("art/fx", true, "a");
        var b = GetNow("art/fx", true, "b");
        var (poolA, poolB) = (EngineObjectPool.FindPool("art/fx", "a")!, EngineObjectPool.FindPool("art/fx", "b")!);
        EngineObjectPool.Release(a);
        EngineObjectPool.Release(b);
        m_world.Frame(2.1);
        // The check walks from the last entry: b's pool clears and takes the shared due time with it.
        Assert.Equal((LoadState.LOADED, LoadState.STOP), (poolA.GetLoadState(), poolB.GetLoadState()));
        // However long the wait, a's pool stays, because no due time is left for it; it still
        // holds the one remaining bundle reference.
        m_world.Frame(10);
        Assert.Equal(LoadState.LOADED, poolA.GetLoadState());
        Assert.Equal(1, AssetBundleManager.GetReferenceCount("art/fx"));

        // Taking and releasing an object again sets a new due time, after which a's pool clears
        // and the bundle's last reference goes.
        var again = GetNow("art/fx", true, "a");
        EngineObjectPool.Release(again);
        m_world.Frame(2.1);
        Assert.Equal(LoadState.STOP, poolA.GetLoadState());
        Assert.Equal(0, AssetBundleManager.GetReferenceCount("art/fx"));
    }

    /// <summary>
    /// Clear(false) removes a pool only when none of its objects is out. A pool with objects out
    /// stays loaded but loses its parked objects. Clear(true) stops the pool regardless.
    /// </summary>
    [Fact]
    public void Clearing_keeps_pools_with_objects_out_unless_told_to_destroy()
    {
        Start("fx/out", "fx/home");
        var outside = GetNow("fx/out");
        var home = GetNow("fx/home");
        // The first object of this pool is still out, so this is a second clone, and the pool then
        // has one object out and one parked.
        var parked = GetNow("fx/out");
        EngineObjectPool.Release(home);
        EngineObjectPool.Release(parked);

        EngineObjectPool.Clear(false);
        m_world.Frame();
        Assert.Null(EngineObjectPool.FindPool("fx/home", "bullet"));
        Assert.True(home.IsDestroyed);
        Assert.Equal(0, AssetBundleManager.GetReferenceCount("fx/home"));
        var kept = EngineObjectPool.FindPool("fx/out", "bullet")!;
        // The tuple reads: still loaded, nothing parked, one out.
        Assert.Equal((LoadState.LOADED, 0, 1), (kept.GetLoadState(), kept.countInactive, kept.countActive));
        Assert.True(parked.IsDestroyed);
        Assert.False(outside.IsDestroyed);

        EngineObjectPool.Clear(true);
        Assert.Null(EngineObjectPool.FindPool("fx/out", "bullet"));
        Assert.Equal(LoadState.STOP, kept.GetLoadState());
        Assert.Equal(0, AssetBundleManager.GetReferenceCount("fx/out"));
        // The object still out goes back to its stopped pool without complaint.
        int errors = m_world.Errors.Length;
        EngineObjectPool.Release(outside);
        Assert.Equal(errors, m_world.Errors.Length);
        // The object finds its way to the stopped pool although FindPool no longer knows that
        // pool.
        Assert.Equal(1, kept.countInactive);
    }

    /// <summary>
    /// Covers an object released twice, null, and an object that no pool made. The text from
    /// PrintTraceBack is appended to each logged message.
    /// </summary>
    [Fact]
    public void Bad_releases_are_reported_with_the_traceback_and_change_nothing()
    {
        Start("fx/bullet");
        EngineObjectPool.PrintTraceBack = () => "stack traceback: here";
        var obj = GetNow("fx/bullet");
        var pool = EngineObjectPool.FindPool("fx/bullet", "bullet")!;
        EngineObjectPool.Release(obj);
        EngineObjectPool.Release(obj);
        EngineObjectPool.Release(null);
        var stranger = new SceneObject("Stranger");
        EngineObjectPool.Release(stranger);

        Assert.Contains("object pool not found, object name: Bullet(Clone)! ||stack traceback: here", m_world.Errors);
        Assert.Contains("Release obj is null! ||stack traceback: here", m_world.Errors);
        Assert.Contains("object pool not found, object name: Stranger! ||stack traceback: here", m_world.Errors);
        // The second release of the same object was not counted: none out, one parked.
        Assert.Equal((0, 1), (pool.countActive, pool.countInactive));

        // Start has already initialised the pool. The exception carries the bare message and only
        // the log line has the traceback added.
        var ex = Assert.Throws<InvalidOperationException>(EngineObjectPool.Initialize);
        Assert.Equal("EngineObjectPool Init multiply times!", ex.Message);
        Assert.Contains("EngineObjectPool Init multiply times!||stack traceback: here", m_world.Errors);
    }

    [Fact]
    public void Destroyed_objects_that_were_out_are_reported_as_corrupted()
    {
        Start("fx/bullet");
        var obj = GetNow("fx/bullet");
        // A second, healthy object stays out, and the bundle is still listed just once.
        GetNow("fx/bullet");
        EngineObject.DestroyNow(obj);
        Assert.Equal(["fx/bullet"], EngineObjectPool.CorruptedObjectPools());
    }

    [Fact]
    public void An_auto_released_object_returns_to_its_pool_after_its_delay()
    {
        // The component type is registered before the world starts, because the bundle's JSON
        // names it and the clone is built from that. Start cannot be used here, as it writes
        // bundles without components.
        ComponentRegistry.Register<AutoReleaseToPool>();
        m_world.Write(ObjectBundle("fx/auto", components: """{ "type": "Zorv.Base.AutoReleaseToPool", "values": { "m_Delay": 0.5 } }"""));
        m_world.Start();
        EngineObjectPool.Initialize();
        var obj = GetNow("fx/auto");
        var pool = EngineObjectPool.FindPool("fx/auto", "bullet")!;
        // With a delay of 0.5 the object is still out at 0.3 seconds and back in its pool at 0.6.
        m_world.Frame(0.3);
        Assert.False(Parked(obj));
        m_world.Frame(0.3);
        Assert.True(Parked(obj));
        Assert.Equal(0, pool.countActive);

        // Handed out again, it schedules its return again.
        Assert.Same(obj, GetNow("fx/auto"));
        m_world.Frame(0.3);
        m_world.Frame(0.3);
        Assert.True(Parked(obj));
    }

    /// <summary>
    /// This pool clones an object already in memory, so Get returns the clone directly and no frame
    /// has to run.
    /// </summary>
    [Fact]
    public void The_template_pool_answers_at_once_and_ignores_objects_it_never_handed_out()
    {
        m_world.Start();
        var template = SceneObject.CreateDetached("Shell");
        var a = TemplateObjectPool.Get(template);
        var b = TemplateObjectPool.Get(template);
        Assert.NotSame(a, b);
        Assert.Equal("Shell(Clone)", a.Name);
        Assert.True(a.ActiveInHierarchy);

        // The second argument chooses the object's fate: false parks it for reuse, true destroys
        // it.
        TemplateObjectPool.Release(a, false);
        Assert.Same(TemplateObjectPool.PoolRoot, a.Transform.Parent);
        Assert.False(a.ActiveInHierarchy);
        Assert.Same(a, TemplateObjectPool.Get(template));

        var stranger = new SceneObject("Stranger");
        // Even with the destroy flag set, an object that is unknown to the pool is left alone.
        TemplateObjectPool.Release(stranger, true);
        Assert.False(stranger.IsDestroyed);

        TemplateObjectPool.Release(b, true);
        m_world.Frame();
        Assert.True(b.IsDestroyed);

        TemplateObjectPool.Clear(); // a is out: the pool stays
        TemplateObjectPool.Release(a, false);
        // Getting the same object back proves that the pool survived the Clear while it was out.
        Assert.Same(a, TemplateObjectPool.Get(template));
        TemplateObjectPool.Release(a, false);
        // Now a is parked and b is destroyed, so nothing is out and Clear drops the pool; the next
        // Get has to make a new clone.
        TemplateObjectPool.Clear();
        m_world.Frame();
        Assert.True(a.IsDestroyed);
        var fresh = TemplateObjectPool.Get(template);
        Assert.NotSame(a, fresh);
    }
}
