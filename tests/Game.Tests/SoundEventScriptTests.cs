using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;
using Zorv.Script;

namespace Game.Tests;

// The script-object manager and the sound engine are process-wide: not beside a running program.
[Collection(SampleBattleTests.Battles)]
public sealed class SoundEventScriptTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly Engine m_engine;
    private readonly LuaEnv m_env = new();
    private readonly LuaBinding m_binding;
    private readonly SoundEngine m_sound = new();
    private readonly SoundEngine m_oldSound = SoundEngine.Current;
    private readonly List<string> m_errors = new();
    private readonly IDisposable m_sink;

    public SoundEventScriptTests()
    {
        m_engine = new Engine(new EngineSettings { Clock = m_clock });
        m_binding = new LuaBinding(m_env);
        LuaExportConfig.Apply(m_binding);
        SoundEngine.Current = m_sound;
        m_sound.DefineBank("Battle", "Play_Bow");
        m_sound.LoadBank("Battle", -1);
        int thread = Environment.CurrentManagedThreadId;
        m_sink = EngineLog.AddSink((level, text) =>
        {
            if (level == EngineLogLevel.Error && Environment.CurrentManagedThreadId == thread) m_errors.Add(text);
        });
    }

    public void Dispose()
    {
        m_sink.Dispose();
        SoundEngine.Current = m_oldSound;
        m_env.Dispose();
        m_engine.Shutdown();
    }

    private void Run(string strCode) => Assert.True(m_env.DoString(strCode, "=test", out string? strError), strError);

    [Fact]
    public void Scripts_veto_sounds_per_object_and_frame_events_post_with_their_switch()
    {
        var archer = new SceneObject("Archer").AddComponent<Zorv.Game.SoundEvent>();
        m_binding.PushAny(m_env.L, archer);
        m_env.SetGlobal("Archer");
        Run("""
            Quiet = true
            Archer.onGetSilence = function(go) Asked = go.Name; return Quiet end
            local P = CS.Zorv.Render.EventParameter
            Shot = P()
            Shot.soundEventName = "Play_Bow"
            Shot.switchGroupName = "Material"
            Shot.switchName = "Wood"
            Archer:PlaySound(Shot)
            """);
        ulong emitter() => archer.SceneObject.GetComponent<SoundEmitter>()?.Id ?? 0;
        Assert.Empty(m_sound.PlayingVoices);
        Assert.Null(archer.SceneObject.GetComponent<SoundEmitter>());     // no switch set, no emitter made
        Run("assert(Asked == 'Archer')");

        Run("""
            Quiet = false
            Archer:PlaySound(Shot)
            local Empty = CS.Zorv.Render.EventParameter()
            Empty.switchGroupName = "Material"
            Empty.switchName = "Stone"
            Archer:PlaySound(Empty)                  -- no event name: no switch either
            """);
        Assert.Equal(SoundEngine.GetIDFromString("Play_Bow"), Assert.Single(m_sound.PlayingVoices).EventId);
        Assert.Equal(emitter(), m_sound.PlayingVoices.Single().Emitter);
        Assert.Equal(SoundEngine.GetIDFromString("Wood"), m_sound.GetSwitch(emitter(), SoundEngine.GetIDFromString("Material")));
        Assert.Empty(m_errors);

        Run("""
            Archer.onGetSilence = nil
            local Missing = CS.Zorv.Render.EventParameter()
            Missing.soundEventName = "Play_Horn"
            Archer:PlaySound(Missing)
            """);
        Assert.Equal(["Could not post event name \"Play_Horn\". Did you make sure to load the appropriate SoundBank?"], m_errors);
        Assert.Single(m_sound.PlayingVoices);
    }
}
