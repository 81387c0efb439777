using Zorv.Engine;

namespace Platform.Tests.Engine;

public class ParticleSystemTests
{
    private static ParticleSystem Make(bool loop)
    {
        var obj = new SceneObject("fx");
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        (ps.duration, ps.emissionRate, ps.startLifetime, ps.startSpeed, ps.loop) = (0.5f, 4f, 0.25f, 2f, loop);
        obj.SetActive(true);
        return ps;
    }

    [Fact]
    public void It_emits_for_its_duration_and_has_stopped_once_the_last_particle_died()
    {
        var engine = new TestEngine();
        try
        {
            var once = Make(loop: false);
            var looping = Make(loop: true);
            // Steps of 0.25 s: one particle per step while emitting; a particle lives one step.
            var counts = new List<(int, bool, bool)>();
            for (int i = 0; i < 4; i++)
            {
                once.Simulate(0.25f);
                looping.Simulate(0.25f);
                counts.Add((once.particleCount, once.isPlaying, once.isStopped));
                Assert.Equal(1, looping.particleCount);
                Assert.True(looping.isPlaying);
            }
            Assert.Equal([(1, true, false), (1, false, false), (0, false, true), (0, false, true)], counts);

            // Stopped, a looping one lets its living particles run out.
            looping.Simulate(0.25f);
            looping.Simulate(0.125f);
            looping.Stop();
            looping.Simulate(0.1f);
            Assert.False(looping.isStopped);          // stopped emitting, one still alive
            looping.Simulate(0.1f);
            Assert.True(looping.isStopped);

            once.Play();
            once.Simulate(0.25f);
            Assert.Equal(1, once.particleCount);
            once.SceneObject.SetActive(false);        // deactivating clears it
            Assert.True(once.isStopped);
            once.SceneObject.SetActive(true);         // and it plays again on enable
            Assert.True(once.isPlaying);
        }
        finally { engine.Engine.Shutdown(); }
    }
}
