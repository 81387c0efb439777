/*
 * Checks the main loop's life cycle and the services around it: the object manager, the engine
 * object pool, the singleton base and the bundle decryptor. The loop is booted without a
 * LuaManager, and a manual clock with a chosen fixed step makes the deltas exact. Probe objects
 * record the ticks they get in a shared log, so order and amounts can both be compared. The loop,
 * manager and time scale are global state, which is why the tests share one collection.
 */
using Zorv.AssetBundles;
using Zorv.Base;
using Zorv.Engine;
using Zorv.Script;

namespace Client.Tests.Runtime.Host;

/// <summary>
/// Belongs to the singleton test alone: that test leaves Instance null for this type, which would
/// break another test relying on it.
/// </summary>
public sealed class LoneService : Singleton<LoneService>
{
}

[Collection(HostCollection.Name)]
public sealed class MainLoopTests : IDisposable
{
    /// <summary>
    /// A fixed step of 0.125 is exact in binary, so the deltas can be compared without a tolerance.
    /// </summary>
    private readonly HostFixture m_host = new(fFixedStep: 0.125f);
    private readonly List<string> m_log = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void The_main_loop_passes_frames_fixed_steps_and_late_ticks_to_the_script_objects()
    {
        // Time that passes before Boot must not count: the first delta below is 0.5 + 0.25 = 0.75,
        // not 1.75.
        m_host.Clock.Advance(1.0);
        m_host.Boot(bWithHost: false);
        ObjectManager manager = m_host.Loop!.Manager!;
        Assert.Same(manager, ObjectManager.Instance);
        Assert.NotNull(EngineObjectPool.PoolRoot);

        var probe = new Probe("p", m_log);
        probe.StartFrameUpdate();
        // Fixed and late ticks need their own registration; StartFrameUpdate covers the plain
        // update.
        manager.RegisterTrigger(TRIGGER_TYPE.TRIGGER_TYPE_FIXEDUPDATE, probe);
        manager.RegisterTrigger(TRIGGER_TYPE.TRIGGER_TYPE_LATEDUPDATE, probe);

        // The first delta covers the time since the main loop was made.
        m_host.Clock.Advance(0.5);
        m_host.Frame(0.25);
        Assert.Equal([0.75f], probe.Deltas);
        // The 0.25 frame holds two fixed steps of 0.125, and they run before the update, with the
        // late tick last.
        Assert.Equal(["p.fixed", "p.fixed", "p", "p.late"], m_log);
        Assert.Equal([0.125f, 0.125f], probe.FixedDeltas);

        // With time scale 0 the deltas are 0 and the clock stands still: only due timers fire.
        float clock = probe.LastTime;
        int due = 0, later = 0;
        // Returning 0 keeps this timer due, so it fires in each of the three frames. The 0.1 timer
        // cannot fire while the clock stands still.
        probe.AddTimer(0f, _ => ++due > 0 ? 0f : 0f);
        probe.AddTimer(0.1f, _ => ++later);
        Time.TimeScale = 0f;
        m_host.Frames(3, 0.25);
        Assert.Equal([0.75f, 0f, 0f, 0f], probe.Deltas);
        Assert.Equal(clock, probe.LastTime);
        Assert.Equal((3, 0), (due, later));
        Time.TimeScale = 2f;
        m_host.Frame(0.25);
        // 0.25 seconds at time scale 2 gives 0.5.
        Assert.Equal(0.5f, probe.Deltas[^1]);

        // Destroying the main loop ends the manager and disposes its objects.
        EngineObject.DestroyNow(m_host.Loop);
        Assert.True(probe.IsDestroyed);
        Assert.True(manager.IsDestroyed);
        Assert.Null(ObjectManager.Instance);
        Assert.Equal(0, ObjectManager.RunCount());
    }

    [Fact]
    public void A_second_main_loop_fails_after_replacing_the_manager()
    {
        m_host.Boot(bWithHost: false);
        ObjectManager first = m_host.Loop!.Manager!;
        // The failure is logged and does not escape AddComponent. By then the new manager is
        // already in place, so both loops hold a manager but Instance points to the second.
        var second = new SceneObject("Second").AddComponent<MainLoop>();
        Assert.NotSame(first, ObjectManager.Instance);
        Assert.Same(second.Manager, ObjectManager.Instance);
        Assert.Contains(m_host.Errors(), e => e.Contains("EngineObjectPool Init multiply times!"));

        // Destroying the first manager leaves the current one in place.
        EngineObject.DestroyNow(m_host.Loop);
        Assert.Same(second.Manager, ObjectManager.Instance);
    }

    [Fact]
    public void The_singleton_is_found_or_made_once_and_is_gone_for_good_after_its_destruction()
    {
        // Nothing has made a LoneService yet, so this first access creates one in the persistent
        // scene, on an object named after the full type name.
        LoneService made = LoneService.Instance!;
        Assert.NotNull(made);
        Assert.Equal("Client.Tests.Runtime.Host.LoneService", made.SceneObject.Name);
        Assert.Same(m_host.Engine.Scenes.Persistent, made.SceneObject.Scene);
        Assert.Same(made, LoneService.Instance);
        Assert.Same(made, LoneService.InstanceThreadSafe);

        EngineObject.DestroyNow(made.SceneObject);
        // Even a new component of the same type does not bring Instance back once the singleton
        // was destroyed.
        new SceneObject("Another").AddComponent<LoneService>();
        Assert.Null(LoneService.Instance);
        Assert.Null(LoneService.InstanceThreadSafe);
    }

    [Theory]
    [InlineData("luascript")]
    [InlineData("configs/battle")]
    public void The_decryptor_opens_what_was_encrypted_for_that_bundle_name(string strBundle)
    {
        byte[] plain = System.Text.Encoding.UTF8.GetBytes("print('hello from " + strBundle + "')");
        byte[] sealedBytes = BundleEncryption.Encrypt(plain, BundleEncryption.PassPhrase, strBundle);
        Assert.Equal(plain, MainLoop.Decryptor(sealedBytes, strBundle));
        Assert.Matches("^[0-9a-f]{32}$", MainLoop.AssetBundleEncryptKey);
        // Another name gives another vector: the first block comes out wrong.
        Assert.NotEqual(plain, MainLoop.Decryptor(sealedBytes, strBundle + "x"));
        Assert.ThrowsAny<Exception>(() => MainLoop.Decryptor(null, strBundle));
    }
}
