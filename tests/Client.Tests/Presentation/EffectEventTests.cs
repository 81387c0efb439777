/*
 * Checks effects that EffectEvent plays at a unit's bones and the ParticleStopMonitor that tells
 * when an effect has ended. Unit and Template build an animated unit and effect templates;
 * PlayEffect takes a copy of the template and records it in a dictionary under the template's
 * instance id, where the tests read it. A stopped copy returns to the template pool, while
 * disabling the unit destroys the copies still running. The pool outlives a single engine, so
 * state is reset before the engine is made and again after it shuts down.
 */
using System.Numerics;
using Client.Tests.Assets;
using Scene;
using Zorv.Base;
using Zorv.Engine;
using Zorv.Game;
using Zorv.Render;
using static Client.Tests.Presentation.AnimatorFixture;

namespace Client.Tests.Presentation;

// The template pool is process-wide.
[Collection(AssetsCollection.Name)]
public sealed class EffectEventTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly Engine m_engine;

    public EffectEventTests()
    {
        BundleWorld.ResetAll();
        m_engine = new Engine(new EngineSettings { Clock = m_clock });
    }

    public void Dispose()
    {
        m_engine.Shutdown();
        BundleWorld.ResetAll();
    }

    private void Frame(double seconds)
    {
        m_clock.Advance(seconds);
        m_engine.RunFrame();
    }

    /// <summary>A unit at (10, 0, 5), scale 2, six view directions; its "Muzzle" bone sits differently per frame list.</summary>
    private static (SpriteAnimate Animator, EffectEvent Effects) Unit()
    {
        // Three frame lists serve six directions: the other three are the same lists mirrored.
        // Each list holds a single frame.
        var idle = Animation("idle", DirectionType.Six, 3, 1, loop: true);
        // One position per frame list, all different, so the effect's position tells which list is
        // in use.
        Bone(idle, "Muzzle", new Vector3(1, 2, 0), new Vector3(0, 3, 0), new Vector3(0, 4, 1));
        var a = Animator("unit", idle, [], configure: x =>
        {
            x.Transform.Position = new Vector3(10, 0, 5);
            x.Transform.LocalScale = new Vector3(2, 2, 2);
            x.SceneObject.AddComponent<EffectEvent>();
        });
        return (a, a.GetComponent<EffectEvent>()!);
    }

    /// <summary>An effect template: a three-frame held animation, with a stop monitor when asked.</summary>
    private static SceneObject Template(string name, bool monitor)
    {
        var t = SceneObject.CreateDetached(name);
        t.AddComponent<SpriteRenderer>();
        var animator = t.AddComponent<SpriteAnimate>();
        // One direction with three frames and no looping, so the animation comes to an end that a
        // monitor can notice.
        animator.m_IdleAnimation = Animation(name + "-anim", DirectionType.One, 1, 3);
        animator.m_IdleFrameSpeed = 1f;
        if (monitor) t.AddComponent<ParticleStopMonitor>();
        return t;
    }

    /// <summary>
    /// The tilt about x and y is fixed; z is 90 minus the drawn angle. Drawn at 30 gives 60, at 90
    /// gives 0 and at −150 gives 240.
    /// </summary>
    private static Quaternion BoneRotate(float z) => Rotation.Euler(new Vector3(48.59f, 45f, z));

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    /// <summary>
    /// The absolute value matters: a quaternion and its negative are the same rotation, and their
    /// dot product is −1.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"{expected} != {actual}");

    [Fact]
    public void An_effect_sits_at_its_bone_and_turns_with_the_unit_only_when_it_inherits_the_rotation()
    {
        var (unit, effects) = Unit();
        unit.SetDirection(0);                         // list 0, drawn at 30 degrees
        var turning = Template("spark", monitor: false);
        var fixedOne = Template("glow", monitor: false);
        effects.PlayEffect(new EventParameter { boneName = "Muzzle", effectTemplateObject = turning, inheritRotate = true });
        effects.PlayEffect(new EventParameter { boneName = "Muzzle", effectTemplateObject = fixedOne, inheritRotate = false });
        var spark = effects.effects[turning.InstanceId].instance!;
        var glow = effects.effects[fixedOne.InstanceId].instance!;
        Assert.Same(unit.Transform, spark.Transform.Parent);
        // The unit's position is added after scaling: (10, 0, 5) + (2, 4, 0) = (12, 4, 5).
        Near(new Vector3(12, 4, 5), spark.Transform.Position);    // (1, 2, 0) × 2
        Near(BoneRotate(60), spark.Transform.Rotation);            // 90 − 30
        Near(new Vector3(12, 4, 5), glow.Transform.Position);
        Near(Quaternion.Identity, glow.Transform.LocalRotation);

        unit.SetDirection(100);                       // list 1 at 90 degrees
        // List 1 has (0, 3, 0), doubled to (0, 6, 0) and added to the unit's position.
        Near(new Vector3(10, 6, 5), spark.Transform.Position);
        Near(BoneRotate(0), spark.Transform.Rotation);
        unit.SetDirection(-160);                      // list 2 mirrored, at −150: the bone's x and z swap
        // (0, 4, 1) with x and z swapped is (1, 4, 0), doubled to (2, 8, 0), which gives (12, 8,
        // 5).
        Near(new Vector3(12, 8, 5), spark.Transform.Position);
        Near(BoneRotate(240), spark.Transform.Rotation);
        Near(new Vector3(12, 4, 5), glow.Transform.Position);     // never told of the turns
        Near(Quaternion.Identity, glow.Transform.LocalRotation);
    }

    [Fact]
    public void Playing_a_template_again_pools_the_running_copy_first_and_one_effect_runs()
    {
        var (_, effects) = Unit();
        var template = Template("spark", monitor: false);
        var parameter = new EventParameter { boneName = "Muzzle", effectTemplateObject = template };
        effects.PlayEffect(parameter);
        var first = effects.effects[template.InstanceId];
        // Taken before the second play, because disposing the first effect clears its instance.
        var copy = first.instance!;
        effects.PlayEffect(parameter);
        var second = effects.effects[template.InstanceId];
        Assert.Single(effects.effects);
        Assert.True(first.isDisposed);
        Assert.Null(first.instance);
        // The same object comes back only because the running copy is pooled before a new one is
        // requested; in the other order a second copy would be made.
        Assert.Same(copy, second.instance);           // parked, then handed out again
        Assert.True(copy.ActiveInHierarchy);

        effects.StopEffect(parameter);
        Assert.Empty(effects.effects);
        Assert.Same(TemplateObjectPool.PoolRoot, copy.Transform.Parent);
        Assert.False(copy.ActiveInHierarchy);
        effects.StopEffect(parameter);                // nothing running: nothing happens
    }

    [Fact]
    public void A_monitored_effect_ends_itself_and_an_unmonitored_one_lasts_until_the_view_is_disabled()
    {
        var (unit, effects) = Unit();
        var monitored = Template("hit", monitor: true);
        var endless = Template("aura", monitor: false);
        effects.PlayEffect(new EventParameter { boneName = "Muzzle", effectTemplateObject = monitored });
        effects.PlayEffect(new EventParameter { boneName = "Muzzle", effectTemplateObject = endless });
        var hit = effects.effects[monitored.InstanceId].instance!;
        var aura = effects.effects[endless.InstanceId].instance!;

        // The animation is advanced directly, and the effect is gone without a frame being run:
        // the stop is reported and handled inside this call.
        hit.GetComponent<SpriteAnimate>()!.UpdateAnimation(0.35f);   // frames 1, 2, then held: the animator stops
        Assert.False(effects.effects.ContainsKey(monitored.InstanceId));
        Assert.Same(TemplateObjectPool.PoolRoot, hit.Transform.Parent);
        // Far past the end of its animation, but with no monitor nothing reports that end, so the
        // effect stays.
        aura.GetComponent<SpriteAnimate>()!.UpdateAnimation(5f);
        Assert.True(effects.effects.ContainsKey(endless.InstanceId));

        unit.SceneObject.SetActive(false);            // the view goes back to its pool: its effects are destroyed
        // A frame is run before the copy is checked for having been destroyed.
        Frame(0.02);
        Assert.Empty(effects.effects);
        Assert.True(aura.IsDestroyed);
        Assert.False(hit.IsDestroyed);                // already back in the pool before
        // Enabling the unit again does not bring back the effects it had.
        unit.SceneObject.SetActive(true);
        Assert.Empty(effects.effects);
    }

    [Fact]
    public void A_template_that_is_no_scene_object_fails_the_call_and_leaves_nothing_behind()
    {
        var (unit, effects) = Unit();
        var notAnObject = Zorv.Engine.Texture.Shared("not-an-effect");
        int calls = 0;
        // This probe shows that direction changes still reach listeners after the failed calls.
        unit.AddDirectionListener(_ => calls++);
        // inheritRotate is on, the case that follows the unit's turns, so a failed call could have
        // left a listener behind.
        Assert.Throws<NullReferenceException>(() =>
            effects.PlayEffect(new EventParameter { boneName = "Muzzle", effectTemplateObject = notAnObject, inheritRotate = true }));
        Assert.Empty(effects.effects);
        Assert.Throws<NullReferenceException>(() => effects.PlayEffect(new EventParameter { boneName = "Muzzle" }));
        unit.SetDirection(100);                       // only the probe listens
        Assert.Equal(1, calls);
    }

    [Theory]
    // Particles: rate 4/s for 0.5 s, each living 0.25 s; frames of 0.25 s. The last particle dies in frame 3.
    [InlineData(0f, 3)]
    [InlineData(0.3f, 4)]
    [InlineData(0.5f, 5)]          // the wait must fall below zero, not reach it
    public void The_monitor_reports_once_after_the_particles_stop_and_the_extra_wait(float extra, int expectedFrame)
    {
        var fx = new SceneObject("fx");
        fx.SetActive(false);
        var particles = fx.AddComponent<Zorv.Engine.ParticleSystem>();
        (particles.duration, particles.emissionRate, particles.startLifetime) = (0.5f, 4f, 0.25f);
        var monitor = fx.AddComponent<ParticleStopMonitor>();
        // The wait shrinks by the frame time from frame 3 on and must drop below zero. With 0.3 it
        // is 0.05 in frame 3 and −0.2 in frame 4; with 0.5 it is 0.25, then 0, then −0.25 in frame
        // 5.
        monitor.m_ParticleExtraTime = extra;
        fx.SetActive(true);
        // Starts the particles and the monitor with no time passing, so the counted frames begin
        // at zero elapsed time.
        Frame(0);
        var reports = new List<int>();
        monitor.onParticleStop += () => reports.Add(Time.FrameCount);
        int start = Time.FrameCount;
        for (int i = 0; i < 8; i++) Frame(0.25);
        // Eight frames go well past the latest expected one, so a second report would show up in
        // the list.
        Assert.Equal([start + expectedFrame], reports);
    }

    [Fact]
    public void A_monitor_with_particles_and_an_animator_reports_at_whichever_end_comes_first()
    {
        var fx = Template("burst", monitor: false);
        var particles = fx.AddComponent<Zorv.Engine.ParticleSystem>();
        (particles.duration, particles.emissionRate, particles.startLifetime) = (0.5f, 4f, 0.25f);
        fx.AddComponent<ParticleStopMonitor>();
        // The template itself is not played; the components under test are those of the pooled
        // copy.
        var copy = TemplateObjectPool.Get(fx);
        var monitor = copy.GetComponent<ParticleStopMonitor>()!;
        int reports = 0;
        monitor.onParticleStop += () => reports++;
        copy.GetComponent<SpriteAnimate>()!.UpdateAnimation(0.35f);   // the animation ends first
        Assert.Equal(1, reports);
        for (int i = 0; i < 8; i++) Frame(0.25);                       // then the particles
        // Confirms that the second end really took place, so the unchanged count means it was not
        // reported again.
        Assert.True(copy.GetComponent<Zorv.Engine.ParticleSystem>()!.isStopped);
        Assert.Equal(1, reports);
    }
}
