/*
 * Checks the compass strip and the crosshair by comparing their vertices, angles, spread and
 * opacity with numbers worked out by hand. Helper methods build a widget on the canvas of a
 * UIPointerWorld; the tests then rebuild, draw or step frames and read the widget's fields
 * directly. Drawing goes to a recording surface that keeps the texture coordinates and tints it is
 * given. Several widgets can share one canvas, so cases run in a loop switch theirs off when done.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.UI;

namespace Client.Tests.Presentation;

public sealed class CompassCrosshairTests : IDisposable
{
    private readonly UIPointerWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    // A 200 × 20 compass (pivot at its top-left corner, y down) over the left half of a 200 × 10 strip texture.
    private CompassImage Compass(float offset, float range)
    {
        var go = new SceneObject("Compass");
        go.Transform.SetParent(m_world.Canvas.Transform, false);
        var rect = go.AddComponent<LayoutRect>();
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 20);
        var compass = go.AddComponent<CompassImage>();
        // The region is the left 100 of 200 texture pixels, so a place f on the strip has the
        // texture coordinate f / 2; 0.85 becomes 0.425.
        compass.sprite = new Sprite(new Texture("band", 200, 10, new byte[200 * 10 * 4]), new Rect(0, 0, 100, 10), new Rect(0, 0, 100, 10));
        compass.offset = offset;
        compass.range = range;
        // Builds the mesh now, so a test can read the vertices without drawing the canvas.
        compass.Rebuild();
        return compass;
    }

    private static void Near(float expected, float actual, string what) => Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"{what}: {actual}, not {expected}");

    /// <summary>
    /// The window runs from offset - range / 2 to offset + range / 2. Each case lists its columns
    /// as screen x and texture s, a left and a right one per piece; a window that crosses the
    /// strip's end needs a second piece, which starts at the same x.
    /// </summary>
    [Fact]
    public void Compass_shows_a_window_of_the_strip_in_one_or_two_pieces()
    {
        // Bottom edge on screen is y 20, top y 0; texture fractions run 0..0.5 across the region.
        var cases = new (float Offset, float Range, (float X, float S)[] Columns)[]
        {
            (0.5f, 0.2f, [(0, 0.2f), (200, 0.3f)]),
            // a = 0.85, b = 0.05: the first piece shows 0.85..1 of the strip over 0.75 of the width, the second 0..0.05
            (0.95f, 0.2f, [(0, 0.425f), (150, 0.5f), (150, 0), (200, 0.025f)]),
            // 0 and 1 are the same place: a window about 0.02 shows 0.92..1, then 0..0.12
            (0.02f, 0.2f, [(0, 0.46f), (80, 0.5f), (80, 0), (200, 0.06f)]),
            (-0.98f, 0.2f, [(0, 0.46f), (80, 0.5f), (80, 0), (200, 0.06f)]),
        };
        foreach (var (offset, range, columns) in cases)
        {
            var compass = Compass(offset, range);
            var v = compass.Mesh.Vertices;
            // A column has a top and a bottom vertex, so one piece makes four vertices and two
            // pieces make eight.
            Assert.Equal(columns.Length * 2, v.Count);
            for (int q = 0; q < columns.Length / 2; q++)
            {
                // Corners go bottom left, top left, top right, bottom right, and the index list
                // below relies on that order.
                var (xl, sl) = columns[2 * q];
                var (xr, sr) = columns[2 * q + 1];
                (float X, float Y, float S, float T)[] corners = [(xl, 20, sl, 0), (xl, 0, sl, 1), (xr, 0, sr, 1), (xr, 20, sr, 0)];
                for (int k = 0; k < 4; k++)
                {
                    var vert = v[4 * q + k];
                    string what = $"offset {offset} quad {q} corner {k}";
                    Near(corners[k].X, vert.position.X, what + " x");
                    Near(corners[k].Y, vert.position.Y, what + " y");
                    Near(corners[k].S, vert.uv0.X, what + " s");
                    Near(corners[k].T, vert.uv0.Y, what + " t");
                    Assert.Equal(Color.White, vert.color);
                }
            }
            // Two triangles per piece; the second piece repeats the pattern with 4 added.
            var expected = columns.Length == 2 ? new[] { 0, 3, 2, 2, 1, 0 } : [0, 3, 2, 2, 1, 0, 4, 7, 6, 6, 5, 4];
            Assert.Equal(expected, compass.Mesh.Indices);
            compass.SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void Compass_writes_mark_the_mesh_and_the_canvas_draws_its_texture_coordinates_untinted()
    {
        var compass = Compass(0.5f, 0.2f);
        // Red is set so that the white tint below proves that the colour is not applied to the
        // strip.
        compass.color = Color.Red;
        compass.offset = 0.25f;
        Assert.True(compass.VerticesDirty);
        var surface = new Surface();
        // Drawing rebuilds the marked mesh first, so the new offset shows without a call of
        // Rebuild.
        m_world.Canvas.GetComponent<UICanvas>()!.Draw(surface);
        Assert.False(compass.VerticesDirty);
        // The window 0.15 to 0.35 does not cross the strip's end, so there is one piece of two
        // triangles.
        Assert.Equal(2, surface.Textured.Count);
        Assert.All(surface.Textured, t => Assert.Equal(Color.White, t.Tint));
        // The first index is the bottom left vertex: (0.25 - 0.1) / 2 = 0.075.
        Near(0.075f, surface.Textured[0].UvA.X, "left edge shows 0.15 of the strip");
    }

    private Crosshair MakeCrosshair(int count = 4, bool sprite = true, bool pistol = false)
    {
        var go = new SceneObject("Aim");
        // Kept inactive until the fields are filled, so that the crosshair does not start with
        // missing values.
        go.SetActive(false);
        go.Transform.SetParent(m_world.Canvas.Transform, false);
        go.AddComponent<LayoutRect>();
        go.Transform.LocalPosition = new Vector3(100, 100, 0);
        var middle = new SceneObject("Middle");
        middle.Transform.SetParent(go.Transform, false);
        middle.AddComponent<LayoutRect>();
        var mid = middle.AddComponent<UIImage>();
        mid.sprite = new Sprite(Texture.Shared("dot"), new Rect(0, 0, 6, 6));
        // Starts hidden, so a test can see CreateImgs switch the middle image on and DestroyImgs
        // switch it off.
        middle.SetActive(false);
        var c = go.AddComponent<Crosshair>();
        c.middleImage = mid;
        c.m_CrosshairCount = count;
        c.isPistol = pistol;
        c.pivot = new Vector2(0.5f, 0);
        if (sprite) c.m_CrosshairSprite = new Sprite(Texture.Shared("arm"), new Rect(0, 0, 4, 12));
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void Crosshair_arms_sit_at_whole_degree_angles_about_the_centre()
    {
        // An angle is 90 plus i x 360 / count with the fraction cut off: for seven arms, arm 2 is
        // 90 + 102.86, giving 192. Angles past 360 are not wrapped, as 398 shows, and a count of 0
        // still yields 90 for arm 0.
        var cases = new (int Count, int[] Angles)[]
        {
            (3, [90, 210, 330]),
            (7, [90, 141, 192, 244, 295, 347, 398]),
            (0, [90]),
        };
        foreach (var (count, angles) in cases)
        {
            var c = MakeCrosshair(count);
            Assert.Equal(angles, Enumerable.Range(0, angles.Length).Select(c.ArmAngle));
            c.SceneObject.SetActive(false);
        }

        // Four arms at the start space of 5: left, down, right, up (y up), each turned to point outwards.
        var four = MakeCrosshair();
        four.CreateImgs();
        Assert.Equal(["Crosshair:0", "Crosshair:1", "Crosshair:2", "Crosshair:3"], four.images.Select(i => i.SceneObject.Name));
        Vector2[] at = [new(95, 100), new(100, 95), new(105, 100), new(100, 105)];
        for (int i = 0; i < 4; i++)
        {
            var img = four.images[i];
            var p = img.Transform.Position;
            Assert.True(Vector2.Distance(at[i], new Vector2(p.X, p.Y)) < 1e-3f, $"arm {i} at {p}");
            // An arm's sprite extends along its own up axis, so turning that axis by the arm's
            // rotation gives the direction it points in.
            var outwards = Vector3.Transform(Vector3.UnitY, img.Transform.LocalRotation);
            Assert.True(Vector2.Distance(Vector2.Normalize(at[i] - new Vector2(100, 100)), new Vector2(outwards.X, outwards.Y)) < 1e-3f, $"arm {i} points {outwards}");
            Assert.False(img.raycastTarget);
            Assert.Equal(new Vector2(4, 12), img.rectTransform.SizeDelta);
            Assert.Equal(new Vector2(0.5f, 0), img.rectTransform.Pivot);
        }
        Assert.True(four.middleImage!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(6, 6), four.middleImage.rectTransform.SizeDelta);

        four.DestroyImgs();
        // The removal of the arm objects is checked after a frame, which gives the destruction
        // time to take effect.
        m_world.Frame();
        Assert.Empty(four.images);
        Assert.Null(four.Transform.Find("Crosshair:0"));
        Assert.False(four.middleImage.SceneObject.ActiveSelf);

        // A pistol layout turns arm 0 a further quarter and pivots it at its left middle.
        var pistol = MakeCrosshair(pistol: true);
        pistol.CreateImgs();
        Assert.Equal(new Vector2(0, 0.5f), pistol.images[0].rectTransform.Pivot);
        Assert.Equal(new Vector2(0.5f, 0), pistol.images[1].rectTransform.Pivot);
        // Arm 0 normally points left; the further quarter turn makes it point down.
        var arm0 = Vector3.Transform(Vector3.UnitY, pistol.images[0].Transform.LocalRotation);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), arm0) < 1e-3f, $"pistol arm 0 points {arm0}");

        // Without a sprite no arms are made.
        var bare = MakeCrosshair(sprite: false);
        bare.CreateImgs();
        Assert.Empty(bare.images);
    }

    [Fact]
    public void Shots_widen_the_spread_which_settles_back_and_the_crosshair_fades_in_and_hides_at_once()
    {
        var camera = new SceneObject("Camera").AddComponent<Zorv.Engine.Camera>();
        camera.FieldOfView = 60;
        m_world.Input.ScreenHeight = 720;
        var c = MakeCrosshair();
        c.CreateImgs();
        c.crossHairChangeRate = 0;   // keep the weapon's spread out of the distances
        // Each of the five shots adds 0.1 to the spread.
        for (int i = 0; i < 5; i++) c.OnWeaponFire();
        Near(0.5f, c.m_AdditionalFireSpace, "five shots");

        c.Show();
        m_world.Frame(0.1);
        Near(12f, c.immutedSpaceMultiplier, "720 pixels over 60 degrees");
        // Recovery rate min(50, 0.5 × 0.3) = 0.15 a second: 0.5 × (1 − 0.015); opacity 0.5 × 0.1 of the way to 1.
        Near(0.5f * (1 - 0.015f), c.m_AdditionalFireSpace, "after 0.1 s");
        Near(0.05f, c.m_Alpha, "opacity");
        // The colour byte is the opacity times 255, rounded: 0.05 x 255 = 12.75 gives 13.
        Assert.All(c.images, img => Assert.Equal(13, img.color.A));
        Assert.Equal(13, c.middleImage!.color.A);
        var arm = c.images[2].Transform.Position;
        // Arm 2 lies to the right, so its x is the centre 100 plus the start space 5 plus the
        // remaining spread 0.4925.
        Near(100 + 5 + 0.5f * (1 - 0.015f), arm.X, "arm 2 distance");

        // Caps the opacity below what the fade has already reached: 0.02 x 255 = 5.1 gives 5.
        c.maxFadeInAlpha = 0.02f;
        m_world.Frame(0.1);
        Assert.Equal(5, c.images[0].color.A);

        // The spread is cleared within the call, while the arms turn transparent and the crosshair
        // switches off by the end of the next frame.
        c.Hide();
        Assert.Equal(0, c.m_AdditionalFireSpace);
        m_world.Frame(0.1);
        Assert.All(c.images, img => Assert.Equal(0, img.color.A));
        Assert.False(c.m_Enabled);

        // Enabled with nothing to show: once the opacity is below 0.01 it switches itself off.
        c.m_Enabled = true;
        c.m_Alpha = 0.005f;
        m_world.Frame(0.1);
        Assert.False(c.m_Enabled);

        // A single arm gains nothing from shots.
        var one = MakeCrosshair(count: 1);
        one.OnWeaponFire();
        Assert.Equal(0, one.m_AdditionalFireSpace);
        // The crosshair made last has taken over the static instance from the earlier one.
        Assert.Same(one, Crosshair.Instance);
    }

    /// <summary>
    /// Records the first texture coordinate and the tint of textured triangles, and ignores plain
    /// shapes and text because the compass test does not look at them.
    /// </summary>
    private sealed class Surface : IDrawSurface
    {
        public List<(Vector2 UvA, Color Tint)> Textured { get; } = new();
        public int Width => 960;
        public int Height => 540;
        public void FillRectangle(float x, float y, float width, float height, Color color) { }
        public void DrawText(string text, float x, float y, int size, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }

        public void DrawTexturedTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint) =>
            Textured.Add((uvA, tint));
    }
}
