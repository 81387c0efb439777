/*
 * Checks the scale pulse that a touch starts on an object. A touch raises the touch-down callback
 * at once; if a touch handler is set, the scale then grows and shrinks over several frames, and
 * the handler is called when the pulse ends. The tests drive this by calling the touch method and
 * running frames, then compare the scale with the rest scale the object had at the start.
 */
using System.Numerics;
using Zorv.Common;
using Zorv.Engine;
using Zorv.Game;
using Zorv.Platform;

namespace Client.Tests.Presentation;

[Collection(SpriteAnimatorCollection.Name)]
public sealed class SelectableObjectTests : IDisposable
{
    private readonly PresentationWorld m_world = new(withSorting: false);

    public void Dispose() => m_world.Dispose();

    private static SelectableObject Touchable(Vector3 rest, int id)
    {
        var obj = new SceneObject("Icon");
        // The object stays inactive until its scale is set and the component added, so the
        // component first becomes active with the intended rest scale in place.
        obj.SetActive(false);
        obj.Transform.LocalScale = rest;
        var s = obj.AddComponent<SelectableObject>();
        obj.SetActive(true);
        s.ObjectId = id;
        return s;
    }

    [Fact]
    public void Without_a_touch_handler_a_touch_raises_only_touch_down()
    {
        m_world.Frame();
        var s = Touchable(Vector3.One, 5);
        var down = new List<int>();
        s.onTouchedDown = down.Add;
        s.OnTouched();
        Assert.Equal([5], down);
        Assert.False(s.IsPulsing);
        m_world.Frame();
        Assert.Equal(Vector3.One, s.Transform.LocalScale);
    }

    [Fact]
    public void A_pulse_peaks_uniformly_at_the_rest_x_times_one_point_two_and_returns_to_the_rest_scale()
    {
        m_world.Frame();
        var s = Touchable(new Vector3(2, 1, 1), 8);
        var touched = new List<int>();
        s.onTouch = touched.Add;
        var logs = new List<string>();
        // The pulse logs two lines that differ only by a leading 0, so matching the end of the
        // message catches both and leaves out other log output.
        using (EngineLog.AddSink((_, m) => { if (m.EndsWith("SelectableObject ObjectTouched:8")) lock (logs) logs.Add(m); }))
        {
            s.OnTouched();
            float peak = 0f;
            int frames = 0;
            // The limit of 60 frames turns a pulse that never ends into a failed assertion instead
            // of a hang.
            while (s.IsPulsing && frames < 60)
            {
                var sc = s.Transform.LocalScale;
                // Y and z start at 1 but rise to the same peak as x, 2 * 1.2 = 2.4, so they have
                // to stay equal to each other all the way.
                Assert.True(MathF.Abs(sc.Y - sc.Z) < 1e-4f, $"{sc}");
                peak = MathF.Max(peak, sc.Y);
                Assert.True(sc.X <= 2.4001f, $"{sc}");
                m_world.Frame();
                frames++;
            }
            Assert.InRange(peak, 2.3f, 2.4001f);
            Assert.InRange(frames, 12, 13);
        }
        Assert.Equal(new Vector3(2, 1, 1), s.Transform.LocalScale);
        Assert.Equal([8], touched);
        Assert.Equal(["0SelectableObject ObjectTouched:8", "SelectableObject ObjectTouched:8"], logs);
    }

    [Fact]
    public void A_second_touch_during_a_pulse_restarts_it_and_touch_is_raised_once()
    {
        m_world.Frame();
        var s = Touchable(Vector3.One, 3);
        var down = new List<int>();
        var touched = new List<float>();
        s.onTouchedDown = down.Add;
        s.onTouch = _ => touched.Add(Time.TimeSinceStartup);
        s.OnTouched();
        // Six frames are about half a pulse, so the second touch arrives while the first is still
        // running.
        for (int i = 0; i < 6; i++) m_world.Frame();
        s.OnTouched();
        float second = Time.TimeSinceStartup;
        for (int i = 0; i < 30; i++) m_world.Frame();
        Assert.Equal([3, 3], down);
        Assert.Single(touched);
        // The time is measured from the second touch: a pulse lasts about 0.2 seconds, and the
        // restarted one runs its full length.
        Assert.InRange(touched[0] - second, 0.19f, 0.23f);
        Assert.Equal(Vector3.One, s.Transform.LocalScale);
    }

    [Fact]
    public void Disabling_mid_pulse_leaves_the_scale_until_the_next_touch()
    {
        m_world.Frame();
        var s = Touchable(Vector3.One, 1);
        int touched = 0;
        s.onTouch = _ => touched++;
        s.OnTouched();
        for (int i = 0; i < 4; i++) m_world.Frame();
        var left = s.Transform.LocalScale;
        Assert.True(left.X > 1f);
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        for (int i = 0; i < 20; i++) m_world.Frame();
        // Enabling the object again does not resume the pulse, so the scale stays enlarged and the
        // handler is not called.
        Assert.Equal(left, s.Transform.LocalScale);
        Assert.Equal(0, touched);
        s.OnTouched();
        for (int i = 0; i < 20; i++) m_world.Frame();
        // The pulse returns to the original scale of 1, not to the enlarged scale it started from.
        Assert.Equal(Vector3.One, s.Transform.LocalScale);
        Assert.Equal(1, touched);
    }
}
