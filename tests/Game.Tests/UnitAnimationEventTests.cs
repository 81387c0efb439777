/*
 * Drives one archer, spawned from the asset pool, through its attack and its fall, and checks
 * which effects and sounds each animation frame sets off. The constructor resets the static pools,
 * installs a private sound engine with a fake output, and pumps frames until the asset loader is
 * ready. The test then steps the animation by hand from Lua and reads the results from the same
 * objects in C#. Pools, bundles and the current sound engine are process-wide state, so Dispose
 * resets them or puts them back.
 */
using System.Numerics;
using Zorv.AssetBundles;
using Zorv.Base;
using Zorv.Engine;
using Zorv.Game;
using Zorv.Platform.Services;
using Zorv.Render;
using Zorv.Script;
using Client.Tests.Platform;

namespace Game.Tests;

/// <summary>The built unit templates' animation events, driven from Lua through the real pool, loader and sound façade.</summary>
[Collection(SampleBattleTests.Battles)]
public sealed class UnitAnimationEventTests : IDisposable
{
    private readonly ScriptHost m_host;
    private readonly SoundEngine m_sound = new();
    private readonly FakeSoundOutput m_out = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the engine that was
    /// current before the test installs its own; Dispose restores it.
    /// </summary>
    private readonly SoundEngine m_oldSound = SoundEngine.Current;
    private readonly string m_persistent = Directory.CreateTempSubdirectory("zorv-unit-events-").FullName;

    public UnitAnimationEventTests()
    {
        // Order matters here: the static state is cleared first, the sound engine has its output
        // and banks before any script can post to it, and the host exists before Pump, which steps
        // frames through it.
        Program.RegisterComponents();
        AssetBundleManager.ResetState();
        EngineObjectPool.ResetState();
        TemplateObjectPool.ResetState();
        SoundEngine.Current = m_sound;
        m_sound.Output = m_out;
        Program.DeclareSampleSoundBanks(m_sound);
        m_host = new ScriptHost(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), m_persistent);
        new SceneObject("AssetLoader").AddComponent<AssetLoader>();
        new SceneObject("Scripts").AddComponent<MainLoop>();
        Pump(() => AssetLoader.IsReady, "the asset loader did not get ready");
    }

    public void Dispose()
    {
        // The host goes first because it was given the persistent directory, which is deleted
        // last.
        m_host.Dispose();
        AssetBundleManager.ResetState();
        EngineObjectPool.ResetState();
        TemplateObjectPool.ResetState();
        SoundEngine.Current = m_oldSound;
        Directory.Delete(m_persistent, true);
    }

    private void Run(string code) => m_host.Run(code);

    private void Frame(double seconds = 1.0 / 60) => m_host.Frame(seconds);

    private void Pump(Func<bool> done, string what)
    {
        // Gives up after 600 frames, which is 10 seconds of game time at 1/60 each. The short
        // sleep gives work on other threads real time to finish. The condition is evaluated
        // several times per pass, so it must have no side effects.
        for (int i = 0; i < 600 && !done(); i++)
        {
            Frame();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), what);
    }

    [Fact]
    public void An_archers_attack_flashes_at_its_muzzle_and_posts_its_sound_and_its_fall_posts_another()
    {
        Run("""
            CS.Zorv.Script.SoundEngineLua.LoadSoundBank("Battle")
            CS.Zorv.Base.EngineObjectPool.GetAsync("battleart", "unit_ranged", function(obj) Unit = obj end, false)
            """);
        // The pool hands the object over through a Lua callback, so the global Unit stays nil
        // until some later frame.
        Pump(() => m_host.IsTrue("Unit ~= nil"), "the archer did not arrive");
        Run("""
            Anim = Unit:GetComponent("SpriteAnimate")
            Unit.Transform.Position = CS.System.Numerics.Vector3(3, 0, 4)
            """);
        var unit = SceneObject.Find("unit_ranged(Clone)")!;
        var effects = unit.GetComponent<EffectEvent>()!;
        var animator = unit.GetComponent<SpriteAnimate>()!;
        Assert.Empty(effects.effects);
        Assert.Empty(m_sound.PlayingVoices);
        Run("Anim:Play('attack', 1)");                // frame 0 renders at once: the bow is still drawn
        Assert.Empty(effects.effects);
        // No Frame call happens during these steps, so only the given times move the animation:
        // 0.25 s is still too early for the event, and 0.35 s in total has reached it.
        Run("Anim:UpdateAnimation(0.25)");            // frames 1 and 2: drawn further, not loosed
        Assert.Empty(effects.effects);
        Assert.Empty(m_sound.PlayingVoices);
        Run("Anim:UpdateAnimation(0.1)");             // frame 3: the arrow is gone
        var flash = Assert.Single(effects.effects).Value.instance!;
        Assert.Equal("fx_flash(Clone)", flash.Name);
        Assert.Same(unit.Transform, flash.Transform.Parent);
        Vector3 muzzle = animator.GetBonePosition("Muzzle");
        // The unit was moved to (3, 0, 4) beforehand, so a flash left at the world origin would
        // fail this distance check.
        Assert.True(Vector3.Distance(muzzle, flash.Transform.Position) < 1e-4f, $"{muzzle} {flash.Transform.Position}");
        Assert.True(muzzle.Y > 0.1f);                 // above the feet
        var voice = Assert.Single(m_sound.PlayingVoices);
        Assert.Equal(SoundEngine.GetIDFromString("Play_Bow"), voice.EventId);
        Assert.Equal(unit.GetComponent<SoundEmitter>()!.Id, voice.Emitter);
        animator.UpdateAnimation(0.1f);               // back to idle: no event there
        Assert.Same(animator.idleAnimation, animator.currentAnimation);
        Assert.Single(effects.effects);
        Assert.Single(m_sound.PlayingVoices);

        // The sparks burn out and the flash goes back to its pool by itself.
        var particles = flash.GetComponent<Zorv.Engine.ParticleSystem>()!;
        Assert.True(particles.isPlaying);
        // Allows at most 60 steps of 0.05 s, 3 seconds of game time, and stops as soon as the
        // effect is removed.
        for (int i = 0; i < 60 && effects.effects.Count > 0; i++) Frame(0.05);
        Assert.Empty(effects.effects);
        Assert.False(flash.ActiveInHierarchy);
        Assert.Same(TemplateObjectPool.PoolRoot, flash.Transform.Parent);

        // A scripts' veto keeps the fall silent; without it the fall posts its sound.
        Run("""
            local sound = Unit:GetComponent("SoundEvent")
            sound.onGetSilence = function(go) return true end
            Anim:SetIdleAnimation("die")
            sound.onGetSilence = nil
            Anim:SetIdleAnimation("idle")
            Anim:SetIdleAnimation("die")
            """);
        // The bow's voice is still listed, so exactly one new entry proves that the vetoed fall
        // added nothing. Going back to idle in between makes the second "die" a fresh change of
        // animation.
        Assert.Equal([SoundEngine.GetIDFromString("Play_Bow"), SoundEngine.GetIDFromString("Play_Fall")], m_sound.PlayingVoices.Select(v => v.EventId));
        // The sample bank gives each event a sound of its own.
        Assert.Equal(2, m_out.Started.Count);
        Assert.NotEqual(m_out.Started[0].Sample.Pcm, m_out.Started[1].Sample.Pcm);
    }
}
