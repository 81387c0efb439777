/*
 * Pins down how ObjectManager walks its update, fixed and late lists, and how BaseObject runs
 * timers and Lua functions inside those ticks. Probe objects write their name to a shared log on
 * every visit, so the string returned by Walk shows who was visited and in what order.
 * Registration, removal and disposal take effect partly at once and partly on a later walk, so
 * many tests assert several walks in a row. The run counts and timer ids are static, which is why
 * the class belongs to the serial host collection.
 */
using Zorv.Platform;
using Zorv.Script;

namespace Client.Tests.Runtime.Host;

/// <summary>A script object that records its ticks and can act inside them.</summary>
public sealed class Probe(string strName, List<string> log) : BaseObject
{
    /// <summary>
    /// Runs before base.Update, so a test can change registrations at the start of this object's
    /// tick.
    /// </summary>
    public Action? OnUpdate;
    public readonly List<float> Deltas = new();
    public readonly List<float> FixedDeltas = new();

    public override void Update(float deltaTime)
    {
        // Logged before base.Update, so a tick that ends in an exception still shows up in the
        // log.
        log.Add(strName);
        Deltas.Add(deltaTime);
        OnUpdate?.Invoke();
        base.Update(deltaTime);
    }

    public override void FixedUpdate(float fixedDeltaTime)
    {
        log.Add(strName + ".fixed");
        FixedDeltas.Add(fixedDeltaTime);
        base.FixedUpdate(fixedDeltaTime);
    }

    public override void LateUpdate()
    {
        log.Add(strName + ".late");
        base.LateUpdate();
    }
}

[Collection(HostCollection.Name)]
public sealed class BaseObjectTests : IDisposable
{
    private readonly ObjectManager m_manager = new();
    private readonly List<string> m_log = new();
    private readonly LuaEnv m_env = new();
    private readonly List<string> m_errors = new();
    private readonly IDisposable m_sink;

    public BaseObjectTests()
    {
        // Collects only the errors about a callback being released twice, so a test can prove that
        // each release happened once.
        m_sink = EngineLog.AddSink((level, text) =>
        {
            if (level == EngineLogLevel.Error && text.Contains("already released"))
                lock (m_errors)
                    m_errors.Add(text);
        });
    }

    public void Dispose()
    {
        // The Lua state closes last, because objects of the manager can still hold callbacks that
        // belong to it.
        m_sink.Dispose();
        m_manager.Destroy();
        m_env.Dispose();
    }

    private Probe Make(string strName) => new(strName, m_log);

    private LuaCallback Lua(string strCode)
    {
        // The code must be a single expression: "return " turns it into a chunk whose one result
        // is the function. ToCallback takes it from the top of the stack, and the pop then
        // restores the height while the callback remains callable.
        Assert.True(m_env.Load(System.Text.Encoding.UTF8.GetBytes("return " + strCode), "=fn", out string? strError), strError);
        Assert.True(m_env.PCall(0, 1, out strError), strError);
        LuaCallback cb = m_env.ToCallback(-1);
        LuaNative.lua_pop(m_env.L, 1);
        return cb;
    }

    private string Walk(float dt = 0.25f)
    {
        // Clearing first limits the result to this one walk; an empty string means nobody was
        // visited.
        m_log.Clear();
        m_manager.Update(dt);
        return string.Join(" ", m_log);
    }

    [Fact]
    public void Timer_ids_start_at_2_and_a_missing_function_takes_none()
    {
        // The counter is shared by all objects, so it is reset to make the ids predictable. The
        // null function gets 0 without using up a number, and the ids then run 2, 3, 4 across both
        // objects.
        BaseObject.Timer.maxTimerID = 1;
        var a = new BaseObject();
        var b = new BaseObject();
        Assert.Equal(0, a.AddTimer(1f, null));
        Assert.Equal(2, a.AddTimer(1f, _ => 1f));
        Assert.Equal(3, b.AddTimer(1f, _ => 1f));
        Assert.Equal(4, a.AddTimer(1f, _ => 1f));
    }

    [Fact]
    public void Timers_fire_on_the_object_clock_and_measure_from_their_last_firing()
    {
        var o = Make("o");
        o.StartFrameUpdate();
        // Moves the object clock to 10 before the timer exists, so the 0.5 delay is due at 10.5
        // and not at 0.5.
        m_manager.Update(10f);
        Assert.Equal(10f, o.LastTime);
        var fired = new List<(float Clock, float Elapsed)>();
        o.AddTimer(0.5f, elapsed =>
        {
            fired.Add((o.LastTime, elapsed));
            return 1f;
        });
        // Six steps take the clock from 10 to 11.5. The timer fires at 10.5, returns 1 and so
        // fires again at 11.5. Quarter steps are exact in binary, which lets the test compare
        // floats for equality.
        for (int i = 0; i < 6; i++)
            m_manager.Update(0.25f);
        Assert.Equal([(10.5f, 0.5f), (11.5f, 1f)], fired);

        // However far the clock passes the trigger time, a timer fires once per tick.
        m_manager.Update(5f);
        // The timer was due at 12.5 but fires once at 16.5 with 5 seconds elapsed. The next due
        // time counts from that firing, 17.5, so the tick at 16.75 stays quiet.
        Assert.Equal((16.5f, 5f), fired[^1]);
        Assert.Equal(3, fired.Count);
        m_manager.Update(0.25f);
        Assert.Equal(3, fired.Count);
    }

    [Fact]
    public void Zero_fires_every_tick_and_a_negative_result_stops_the_timer_and_then_the_ticks()
    {
        var o = Make("o");
        int every = 0, once = 0;
        // The callback's result is the next delay: the first two calls return 0 and fire again on
        // the next tick, the third returns -1 and stops the timer.
        int idEvery = o.AddTimer(0f, _ => ++every < 3 ? 0f : -1f);
        o.AddTimer(-1f, _ =>
        {
            once++;
            return -0.5f;
        });
        // Adding a timer is enough to put the object on the update list; StartFrameUpdate was not
        // called.
        Assert.Equal("o", Walk());
        Assert.Equal((1, 1), (every, once));
        Assert.Equal("o", Walk());
        Assert.Equal("o", Walk());
        Assert.Equal((3, 1), (every, once));
        // The stopped timer is swept at the next tick; with no timer left the object leaves the list one walk later.
        Assert.Equal("o", Walk());
        Assert.Equal(1, ObjectManager.RunCount());
        Assert.Equal("", Walk());
        Assert.Equal(0, ObjectManager.RunCount());
        Assert.Equal(0, ObjectManager.Count());
        // The id is already gone, and removing it again must have no effect.
        o.RemoveTimer(idEvery);
        Assert.Equal((3, 1), (every, once));
    }

    [Fact]
    public void Removed_timers_do_not_fire_and_additions_inside_a_walk_wait_for_the_next_one()
    {
        var o = Make("o");
        var fired = new List<string>();
        // Declared up front because the first callback captures t2 before the second AddTimer has
        // assigned it.
        int t2 = 0, t4 = 0;
        o.AddTimer(0f, _ =>
        {
            fired.Add("t1");
            o.RemoveTimer(t2);
            // Neither 0, the result for a missing function, nor an id that was never handed out
            // matches a timer, so both removals must be ignored.
            o.RemoveTimer(0);
            o.RemoveTimer(999_999);
            t4 = o.AddTimer(-1f, _ =>
            {
                fired.Add("t4");
                return -1f;
            });
            return -1f;
        });
        t2 = o.AddTimer(0f, _ =>
        {
            fired.Add("t2");
            return 0f;
        });
        o.AddTimer(0f, _ =>
        {
            fired.Add("t3");
            return -1f;
        });

        // t2's removal moves t4, added by t1, into t2's slot: t4 is examined now and t3, the last
        // timer of the counted range, waits for the next tick.
        Walk();
        Assert.Equal(["t1", "t4"], fired);
        fired.Clear();
        Walk();
        Assert.Equal(["t3"], fired);
        fired.Clear();
        // Two more walks show that t2 never fires after its removal and that the others, having
        // returned -1, do not come back.
        Walk();
        Walk();
        Assert.Empty(fired);
        Assert.NotEqual(0, t4);

        // Without a removal in the walk, an added timer is not examined until the next tick.
        var p = Make("p");
        p.AddTimer(0f, _ =>
        {
            fired.Add("a");
            p.AddTimer(-1f, _ =>
            {
                fired.Add("added");
                return -1f;
            });
            return -1f;
        });
        p.AddTimer(0f, _ =>
        {
            fired.Add("b");
            return -1f;
        });
        // The list is not cleared between these walks, so the second assertion shows the added
        // timer running after both earlier ones.
        Walk();
        Assert.Equal(["a", "b"], fired);
        Walk();
        Assert.Equal(["a", "b", "added"], fired);
    }

    [Fact]
    public void Registering_and_unregistering_during_a_walk()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        // New entries go to the front, so registering b and then a gives the order a, b.
        b.StartFrameUpdate();
        a.StartFrameUpdate();
        // a is in front of b; a registers c, which is put at the front and first visited next walk,
        // and unregisters b, which is still visited later in this walk.
        a.OnUpdate = () =>
        {
            // Clears itself first, so the registrations change on the first walk only.
            a.OnUpdate = null;
            c.StartFrameUpdate();
            m_manager.UnregisterTrigger(TRIGGER_TYPE.TRIGGER_TYPE_UPDATE, b);
        };
        Assert.Equal("a b", Walk());
        // b still counts after being unregistered, because its entry stays until the next walk
        // drops it: c, a and b make 3.
        Assert.Equal(3, ObjectManager.RunCount());
        Assert.Equal("c a", Walk());

        // Unregistered and registered again before the next walk: in the list once.
        m_manager.UnregisterTrigger(TRIGGER_TYPE.TRIGGER_TYPE_UPDATE, c);
        m_manager.RegisterTrigger(TRIGGER_TYPE.TRIGGER_TYPE_UPDATE, c);
        Assert.Equal("c a", Walk());

        // Removing an object that is not in the list does nothing.
        m_manager.UnregisterTrigger(TRIGGER_TYPE.TRIGGER_TYPE_UPDATE, Make("stranger"));
        // a is registered for updates only, so removing it from the late list must leave its
        // update entry alone.
        m_manager.UnregisterTrigger(TRIGGER_TYPE.TRIGGER_TYPE_LATEDUPDATE, a);
        Assert.Equal("c a", Walk());
        Assert.Equal(2, ObjectManager.RunCount());
    }

    [Fact]
    public void Replacing_and_removing_lua_functions()
    {
        var o = Make("o");
        // The two functions add different amounts, so Calls == 10 proves that only the second one
        // ran; the first would have left 1 or 11.
        LuaCallback first = Lua("function(dt) Calls = (Calls or 0) + 1 end");
        LuaCallback second = Lua("function(dt) Calls = (Calls or 0) + 10 LastDt = dt end");
        o.SetUpdateTimer(first);
        o.SetUpdateTimer(second);
        // The object owns the function it is given and releases the old one when it is replaced or
        // set to null.
        Assert.True(first.IsReleased);
        Assert.False(second.IsReleased);
        Assert.Equal("o", Walk(0.5f));
        Assert.True(m_env.DoString("assert(Calls == 10 and LastDt == 0.5, tostring(Calls))", "=check", out string? strError), strError);

        // With the function gone the object leaves the list at the next walk; its timer waits.
        int fired = 0;
        o.AddTimer(0f, _ =>
        {
            fired++;
            return 0f;
        });
        o.SetUpdateTimer(null);
        Assert.True(second.IsReleased);
        Assert.Equal("", Walk());
        Assert.Equal(0, fired);
        // Adding any timer puts the object back on the list. The waiting timer then fires, while
        // the new one is not due for 100 seconds.
        o.AddTimer(100f, _ => 0f);
        Assert.Equal("o", Walk());
        Assert.Equal(1, fired);

        // Fixed-step and late functions, each in its own list; the fixed step leaves the clock alone.
        float clock = o.LastTime;
        o.SetFixedUpdateTimer(Lua("function(dt) FixedDt = dt end"));
        // select('#', ...) counts the arguments, so LateArgs == 0 shows that the late function
        // receives none.
        o.SetLateUpdateTimer(Lua("function(...) LateArgs = select('#', ...) end"));
        m_log.Clear();
        m_manager.FixedUpdate(0.02f);
        m_manager.LateUpdate();
        Assert.Equal(["o.fixed", "o.late"], m_log);
        Assert.Equal(clock, o.LastTime);
        // The step is a float, and 0.02 widened to a Lua number is not exactly 0.02, hence the
        // tolerance.
        Assert.True(m_env.DoString("assert(math.abs(FixedDt - 0.02) < 1e-6 and LateArgs == 0)", "=check", out strError), strError);
        o.SetFixedUpdateTimer(null);
        // This walk lets the object leave the fixed list; only the walk after the log is cleared
        // has to be silent.
        m_manager.FixedUpdate(0.02f);
        m_log.Clear();
        m_manager.FixedUpdate(0.02f);
        Assert.Empty(m_log);
    }

    [Fact]
    public void Dispose_releases_everything_once_and_leaves_each_list_once()
    {
        var o = Make("o");
        LuaCallback update = Lua("function() end"), fixedStep = Lua("function() end"), late = Lua("function() end");
        o.SetUpdateTimer(update);
        o.SetFixedUpdateTimer(fixedStep);
        o.SetLateUpdateTimer(late);
        o.AddTimer(1f, _ => 1f);
        // The object is already on the update list, so the count stays at 3: one entry in each of
        // the three lists.
        o.StartFrameUpdate();
        Assert.Equal(3, ObjectManager.RunCount());
        o.Dispose();
        // The second call must not release the callbacks again; m_errors would catch the
        // complaint.
        o.Dispose();
        Assert.True(update.IsReleased && fixedStep.IsReleased && late.IsReleased);
        // Disposed objects leave a list when it is next walked, so all three lists are walked
        // before the count is checked.
        Assert.Equal("", Walk());
        m_manager.FixedUpdate(0.02f);
        m_manager.LateUpdate();
        Assert.Equal(0, ObjectManager.RunCount());
        Assert.Empty(m_errors);
        Assert.Equal(0, o.AddTimer(1f, null));
    }

    [Fact]
    public void A_dispose_inside_its_own_tick_completes_at_the_next_tick()
    {
        var o = Make("o");
        int fired = 0;
        o.AddTimer(0f, _ =>
        {
            fired++;
            // The object is in the middle of its tick here, so it is only marked as destroyed. The
            // next walk visits it once more to finish the disposal, without firing the timer
            // although it returned 0, and the walk after that no longer finds it.
            o.Dispose();
            return 0f;
        });
        Assert.Equal("o", Walk());
        Assert.True(o.IsDestroyed);
        Assert.Equal("o", Walk());
        Assert.Equal(1, fired);
        Assert.Equal("", Walk());
        Assert.Equal(0, ObjectManager.RunCount());
    }

    [Fact]
    public void An_error_in_a_tick_leaves_the_walk_and_the_next_walk_starts_normally()
    {
        var a = Make("a");
        var b = Make("b");
        b.StartFrameUpdate();
        int calls = 0;
        // Adding the timer puts a in front of b, so the exception on the first call ends the walk
        // before b is reached. The timer survives its own failure and runs again on the next walk.
        a.AddTimer(0f, _ => ++calls == 1 ? throw new LuaScriptException("script failed") : 0f);
        m_log.Clear();
        Assert.Throws<LuaScriptException>(() => m_manager.Update(0.25f));
        Assert.Equal(["a"], m_log);
        Assert.Equal("a b", Walk());
        Assert.Equal(2, calls);

        // A Lua error from a per-frame function comes back the same way, with its traceback.
        var c = Make("c");
        // c goes to the front and fails on each tick, so neither a nor b is visited in that walk.
        c.SetUpdateTimer(Lua("function(dt) error('frame failed') end"));
        m_log.Clear();
        var e = Assert.Throws<LuaScriptException>(() => m_manager.Update(0.25f));
        Assert.Contains("frame failed", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Equal(["c"], m_log);

        // The failing object stays mid-tick: a dispose now is completed at its next tick.
        LuaCallback failing = Lua("function(dt) error('frame failed again') end");
        c.SetUpdateTimer(failing);
        c.Dispose();
        Assert.False(failing.IsReleased);
        // This visit finishes the disposal and releases the function without calling it; a call
        // would have thrown out of Walk.
        Assert.Equal("c a b", Walk());
        Assert.True(failing.IsReleased);
        Assert.Equal("a b", Walk());
    }
}
