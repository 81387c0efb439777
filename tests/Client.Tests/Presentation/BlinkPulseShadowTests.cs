/*
 * Runs SpriteBlinker, ScaleBlinker and PlaneShadowCaster in a real engine whose time comes from a
 * manual clock, so each result belongs to an exact elapsed time. A test creates its Rig first,
 * then builds scene objects, then alternates between frames and checks. The blink tests read the
 * sprite's alpha byte as two nibbles: the high one is the intensity, which the blink animates, and
 * the low one is the opacity, which it leaves alone. The pulse and shadow tests look at the
 * transform scale and at the renderer state copied from the parent.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Render;

namespace Client.Tests.Presentation;

public class BlinkPulseShadowTests
{
    private sealed class Rig : IDisposable
    {
        public ManualClock Clock { get; } = new();
        public Zorv.Engine.Engine Engine { get; }

        public Rig() => Engine = new Zorv.Engine.Engine(new EngineSettings { Clock = Clock });

        /// <summary>
        /// The clock moves before the frame runs, so each frame already sees its own step:
        /// Frames(5, 0.1) ends with a frame at 0.5 s past the start.
        /// </summary>
        public void Frames(int n, double step)
        {
            for (int i = 0; i < n; i++)
            {
                Clock.Advance(step);
                Engine.RunFrame();
            }
        }

        public void Dispose() => Engine.Shutdown();
    }

    /// <summary>
    /// The object stays inactive until the colour and curve are set, so the blinker first becomes
    /// active with its final alpha in the renderer. That alpha holds the intensity that Stop later
    /// writes back.
    /// </summary>
    private static SpriteBlinker Blinker(byte alpha, Curve curve)
    {
        var obj = new SceneObject("blink");
        obj.SetActive(false);
        obj.AddComponent<SpriteRenderer>().Color = new Color(10, 20, 30, alpha);
        var b = obj.AddComponent<SpriteBlinker>();
        b.m_ColorAnimation = curve;
        obj.SetActive(true);
        return b;
    }

    private static byte Alpha(SpriteBlinker b) => b.GetComponent<SpriteRenderer>()!.Color.A;

    [Fact]
    public void Blink_writes_the_intensity_nibble_every_tenth_of_a_second_then_restores()
    {
        using var rig = new Rig();
        // Frames of 1/16 s keep every time exact: steps at 0, 0.125 and 0.25 (the first whose
        // elapsed time reaches the duration), the restore at the next step, 0.375.
        rig.Frames(1, 0.0625);
        // 0x8F means intensity 8 and opacity 15. The constant curve value 1 gives intensity 15, so
        // a flash shows as 0xFF and a restore as 0x8F.
        var b = Blinker(0x8F, Curve.Constant(0, 1, 1));
        b.Play(0.25f);
        Assert.True(b.IsPlaying());
        Assert.Equal(0xFF, Alpha(b));                 // first step at once
        var seen = new List<(int frame, byte a, bool playing)>();
        for (int i = 1; i <= 8; i++)
        {
            rig.Frames(1, 0.0625);
            seen.Add((i, Alpha(b), b.IsPlaying()));
        }
        // Frame 5 is at 0.3125 s, already past the duration of 0.25 s, yet the flash still shows:
        // the end is only noticed at the next step, in frame 6.
        Assert.All(seen.Where(s => s.frame <= 5), s => Assert.Equal((0xFF, true), (s.a, s.playing)));
        Assert.All(seen.Where(s => s.frame >= 6), s => Assert.Equal((0x8F, false), (s.a, s.playing)));
        Assert.Equal(new Color(10, 20, 30, 0x8F), b.GetComponent<SpriteRenderer>()!.Color);

        // The curve is sampled at the elapsed time of each step.
        var ramp = Blinker(0x0F, Curve.Linear(0, 0, 0.25f, 1));
        ramp.Play(0.25f);
        var samples = new List<int> { Alpha(ramp) };
        for (int i = 1; i <= 6; i++)
        {
            rig.Frames(1, 0.0625);
            samples.Add(Alpha(ramp));
        }
        // Samples 0, 2 and 4 are the steps at 0, 0.125 and 0.25 s. The curve gives 0, 0.5 and 1
        // there, and times 15 that is 0, 7 (7.5 cut down) and 15. The frames between hold the last
        // value, and sample 6 is the restore.
        Assert.Equal(new[] { 0x0F, 0x0F, 0x7F, 0x7F, 0xFF, 0xFF, 0x0F }, samples);
    }

    [Fact]
    public void Intensity_and_opacity_nibbles_table()
    {
        using var rig = new Rig();
        // Curve value -> intensity nibble (floor of value x 15).
        foreach (var (value, high) in new[] { (0.5f, 0x70), (1f, 0xF0), (0f, 0x00), (0.99f, 0xE0) })
        {
            var b = Blinker(0x8F, Curve.Constant(0, 1, value));
            b.Play(1);
            // Rounding down matters in two rows: 0.5 x 15 = 7.5 gives 7, and 0.99 x 15 = 14.85
            // gives 14, so only a full 1 reaches 0xF0.
            Assert.True(high == (Alpha(b) & 0xF0), $"{value}");
            Assert.Equal(0x0F, Alpha(b) & 0x0F);
            b.Stop();
            Assert.Equal((0x8F, false), (Alpha(b), b.IsPlaying()));
        }

        // Opacity from 0..1, truncated and clamped; intensity kept.
        foreach (var (alpha, result) in new[] { (0.5f, 0x87), (2f, 0x8F), (-1f, 0x80), (1f, 0x8F), (0.99f, 0x8E) })
        {
            var b = Blinker(0x8F, Curve.Constant(0, 1, 0));
            b.SetAlpha(alpha);
            // The low nibble follows the same scale: 0.5 gives 7 and 0.99 gives 14, while 2 and -1
            // are held at 15 and 0 instead of spilling into the intensity nibble.
            Assert.True(result == Alpha(b), $"{alpha}: {Alpha(b):x2}");
        }

        var c = Blinker(0x8F, Curve.Constant(0, 1, 1));
        c.Play(1);
        c.SetColor(1, 2, 3);                          // during a blink: the alpha byte is kept
        Assert.Equal(new Color(1, 2, 3, 0xFF), c.GetComponent<SpriteRenderer>()!.Color);
        c.SetAlpha(0);
        Assert.Equal(0xF0, Alpha(c));
        c.Stop();
        // Stop puts back the intensity nibble alone. The opacity 0 set during the blink survives,
        // so the result is 0x80 and not the 0x8F from before Play.
        Assert.Equal(0x80, Alpha(c));
    }

    [Fact]
    public void Blink_edge_cases()
    {
        using var rig = new Rig();
        // Duration 0 restores at the first step.
        var zero = Blinker(0x8F, Curve.Constant(0, 1, 1));
        zero.Play(0);
        // No frame has run since Play, so the first step, and here the restore too, happens inside
        // the Play call.
        Assert.Equal((0x8F, false), (Alpha(zero), zero.IsPlaying()));

        // A second Play saves the intensity from before the first blink, not the flashed one.
        var twice = Blinker(0x3F, Curve.Constant(0, 1, 1));
        twice.Play(1);
        rig.Frames(3, 0.05);
        twice.Play(1);
        Assert.Equal(0xFF, Alpha(twice));
        twice.Stop();
        Assert.Equal(0x3F, Alpha(twice));

        // Stop while not playing rewrites the saved intensity; disabling stops a blink.
        var idle = Blinker(0x5A, Curve.Constant(0, 1, 1));
        // Stop comes before any Play, so the intensity it writes must already be the renderer's 5
        // and not a default of 0.
        idle.Stop();
        Assert.Equal(0x5A, Alpha(idle));
        idle.Play(5);
        idle.Enabled = false;
        Assert.Equal((0x5A, false), (Alpha(idle), idle.IsPlaying()));
        // Half a second is well inside the 5 s blink, so a step that survived the disabling would
        // show up here as 0xFA.
        rig.Frames(5, 0.1);
        Assert.Equal(0x5A, Alpha(idle));
    }

    [Fact]
    public void Pulse_follows_the_curve_and_restarts_from_the_saved_size()
    {
        using var rig = new Rig();
        rig.Frames(1, 0.1);
        var obj = new SceneObject("pulse");
        obj.Transform.LocalScale = new Vector3(2, 1, 1);
        var p = obj.AddComponent<ScaleBlinker>();
        p.curve = Curve.Linear(0, 0, 1, 1);           // grows by up to 100 %
        p.Play(1);
        Assert.Equal(new Vector3(2, 1, 1), obj.Transform.LocalScale);
        rig.Frames(5, 0.1);
        // The size is the saved size times (1 + curve value): at 0.5 s the curve gives 0.5, so Y
        // is 1 x 1.5.
        Assert.Equal(1.5f, obj.Transform.LocalScale.Y, 3);
        p.Play(1);                                    // restarts from the saved size, not the enlarged one
        Assert.Equal(new Vector3(2, 1, 1), obj.Transform.LocalScale);
        rig.Frames(2, 0.1);
        // 0.2 s after the restart X is 2 x 1.2 = 2.4. Starting from the enlarged 3 would have
        // given 3.6.
        Assert.Equal(2.4f, obj.Transform.LocalScale.X, 3);
        rig.Frames(9, 0.1);                           // past the duration: the saved size
        Assert.Equal(new Vector3(2, 1, 1), obj.Transform.LocalScale);

        // No curve is assigned here; Play must cope with that and leave the scale at one, even in
        // the middle of the pulse.
        var empty = new SceneObject("empty").AddComponent<ScaleBlinker>();
        empty.Play(0.5f);
        rig.Frames(2, 0.1);
        Assert.Equal(Vector3.One, empty.Transform.LocalScale);
    }

    [Fact]
    public void Shadow_copies_the_parent_frame_and_mirror_state_after_the_animator()
    {
        using var rig = new Rig();
        var parent = new SceneObject("unit");
        var parentRenderer = parent.AddComponent<SpriteRenderer>();
        var shadowObj = new SceneObject("shadow");
        shadowObj.Transform.SetParent(parent.Transform, false);
        var own = shadowObj.AddComponent<SpriteRenderer>();
        own.SharedMaterial = Material.Shared("shadow-test-material");
        // Added last, so that the parent link, the shadow's own renderer and its material are in
        // place whenever the caster reads them.
        shadowObj.AddComponent<PlaneShadowCaster>();
        rig.Frames(1, 0.02);
        Assert.Equal(1, own.SortingOrder);
        // The expected vector is the direction (-3, -8, 6) divided by its length, about 10.44,
        // with w = 0.
        var light = own.SharedMaterial.GetVector("_LightDir");
        Assert.Equal(new Vector4(-0.28735f, -0.76626f, 0.57470f, 0), light, new Vector4Tolerance(1e-4f));

        var sprite = new Sprite(Texture.Shared("shadow-test"), new Rect(0, 0, 1, 1), "frame");
        parentRenderer.Sprite = sprite;
        parentRenderer.SetFlipX(true);
        rig.Frames(1, 0.02);
        Assert.Same(sprite, own.Sprite);
        Assert.True(own.GetFlipX());
        parentRenderer.SetFlipX(false);
        // A missing sprite has to be copied like any other; otherwise the shadow would keep
        // showing the parent's last frame.
        parentRenderer.Sprite = null;
        rig.Frames(1, 0.02);
        Assert.Null(own.Sprite);
        Assert.False(own.GetFlipX());
    }

    private sealed class Vector4Tolerance(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// the hash cannot depend on the components.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
