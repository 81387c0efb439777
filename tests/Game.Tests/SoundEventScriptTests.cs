/*
 * Checks how Lua scripts play sounds through a SoundEvent component and the sound interface: a
 * veto callback, switches set along with an event, and posts that cannot be played. The
 * constructor installs a fresh SoundEngine with a fake output and one loaded bank that knows only
 * Play_Bow, and collects the error log in m_errors. The tests run scripts through ScriptHost, then
 * read voices, switches and errors on the C# side. Dispose puts the previous sound engine back.
 */
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Platform.Services;
using Zorv.Script;
using Client.Tests.Platform;

namespace Game.Tests;

// The script-object manager and the sound engine are process-wide: not beside a running program.
[Collection(SampleBattleTests.Battles)]
public sealed class SoundEventScriptTests : IDisposable
{
    private readonly ScriptHost m_host = new();
    private readonly SoundEngine m_sound = new();
    private readonly FakeSoundOutput m_out = new();
    private readonly SoundEngine m_oldSound = SoundEngine.Current;
    private readonly List<string> m_errors = new();
    private readonly IDisposable m_sink;

    public SoundEventScriptTests()
    {
        SoundEngine.Current = m_sound;
        m_sound.Output = m_out;
        m_sound.DefineBank("Battle", "Play_Bow");
        m_sound.LoadBank("Battle", -1);
        int thread = Environment.CurrentManagedThreadId;
        // The log is shared by the process, so only errors written on the test's own thread are
        // kept; the exact comparisons of m_errors depend on that.
        m_sink = EngineLog.AddSink((level, text) =>
        {
            if (level == EngineLogLevel.Error && Environment.CurrentManagedThreadId == thread) m_errors.Add(text);
        });
    }

    public void Dispose()
    {
        // The sink goes first, so messages logged while the host shuts down are no longer
        // collected.
        m_sink.Dispose();
        SoundEngine.Current = m_oldSound;
        m_host.Dispose();
    }

    private void Run(string code) => m_host.Run(code);

    [Fact]
    public void Scripts_veto_sounds_per_object_and_frame_events_post_with_their_switch()
    {
        var archer = new SceneObject("Archer").AddComponent<Zorv.Game.SoundEvent>();
        m_host.Global("Archer", archer);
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
        // A function and not a value, because the emitter appears only after the first sound that
        // is let through; until then the id reads as 0.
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
        // Still Wood, although the second parameter asked for Stone: without an event name its
        // switch was not applied.
        Assert.Equal(SoundEngine.GetIDFromString("Wood"), m_sound.GetSwitch(emitter(), SoundEngine.GetIDFromString("Material")));
        Assert.Empty(m_errors);

        // With the callback removed nothing vetoes the sound, so the post is tried. Play_Horn is
        // not in the bank, which gives one logged error and leaves the earlier voice as the only
        // one.
        Run("""
            Archer.onGetSilence = nil
            local Missing = CS.Zorv.Render.EventParameter()
            Missing.soundEventName = "Play_Horn"
            Archer:PlaySound(Missing)
            """);
        Assert.Equal(["Could not post event name \"Play_Horn\". Did you make sure to load the appropriate SoundBank?"], m_errors);
        Assert.Single(m_sound.PlayingVoices);
    }

    [Fact]
    public void Without_an_audio_device_every_post_from_the_scripts_is_not_posted_and_reported_and_the_script_goes_on()
    {
        m_sound.Output = null;                         // this machine: no audio output device
        var archer = new SceneObject("Archer").AddComponent<Zorv.Game.SoundEvent>();
        m_host.Global("Archer", archer);
        // Three ways to post: by name, by number and through the component. The number 7.5 is
        // reported as an event ID with its text unchanged, the others by name. WentOn is set last,
        // so it proves that none of the failures stopped the script.
        Run("""
            local Sound = CS.Zorv.Script.SoundEngineLua
            Sound.PostEvent("Play_Bow", Archer.SceneObject)
            Sound.PostEvent(7.5, Archer.SceneObject)
            local Shot = CS.Zorv.Render.EventParameter()
            Shot.soundEventName = "Play_Bow"
            Archer:PlaySound(Shot)
            WentOn = true
            """);
        Run("assert(WentOn)");
        Assert.Equal(
        [
            "Could not post event name \"Play_Bow\". Did you make sure to load the appropriate SoundBank?",
            "Could not post event ID \"7.5\". Did you make sure to load the appropriate SoundBank?",
            "Could not post event name \"Play_Bow\". Did you make sure to load the appropriate SoundBank?",
        ], m_errors);
        Assert.Empty(m_sound.PlayingVoices);
        // A post that was not made is recorded with the playing id 0.
        Assert.All(m_sound.Posts, p => Assert.EndsWith(" -> 0", p));
        Assert.Empty(m_out.Started);
    }
}
