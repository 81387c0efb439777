/*
 * Checks what several render helpers produce: the meshes of the radial fill, the dashed rectangle
 * and the vignette quad, the text copies of an outline, and a sprite region passed as a shader
 * value. Each test builds its scene objects by hand, often inactive until all settings are in
 * place, and then reads the mesh, material or transforms. A manual clock drives the engine, so a
 * frame runs only when a test advances the clock and calls RunFrame. Surface records draw calls as
 * text where the drawing itself is checked.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Render;

namespace Client.Tests.Presentation;

public sealed class RenderHelperTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    /// <summary>
    /// The scene objects are never passed to it, yet its RunFrame reaches them.
    /// </summary>
    private readonly Zorv.Engine.Engine m_engine;

    public RenderHelperTests() => m_engine = new Zorv.Engine.Engine(new EngineSettings { Clock = m_clock });

    public void Dispose() => m_engine.Shutdown();

    // A 200 × 100 pixel region at 100 pixels a unit: a 2 × 1 quad from (−1, −0.5) to (1, 0.5); the region is the
    // left half of a 400 × 100 texture, so its texture fractions run 0..0.5 across and 0..1 up.
    private FilledSprite Filled(float fill, bool clockwise = true, FillDirection from = FillDirection.Top)
    {
        // Four bytes a pixel, all zero: only the size matters to the fractions.
        var texture = new Texture("atlas", 400, 100, new byte[400 * 100 * 4]);
        var go = new SceneObject("Fill");
        // Inactive while it is put together, so that the sprite and the fill side are known when
        // the component starts. The direction of turn and the amount follow after activation and
        // go through their setters.
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var f = go.AddComponent<FilledSprite>();
        f.sprite = Sprite.Create(texture, new Rect(0, 0, 200, 100), 100, 0.5f, 0.5f);
        f.fillDirection = from;
        go.SetActive(true);
        f.fillClockwise = clockwise;
        f.fillAmount = fill;
        return f;
    }

    /// <summary>
    /// Fails on the spot if the object has no filter or no mesh yet.
    /// </summary>
    private static Mesh MeshOf(Component c) => c.GetComponent<MeshFilter>()!.SharedMesh!;

    private static void Near(Vector3[] expected, Vector3[] actual)
    {
        // The lengths come first, so a missing or extra vertex is reported as a wrong count and
        // the loop cannot run past the end.
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"vertex {i}: {actual[i]}, not {expected[i]}");
    }

    [Fact]
    public void Radial_fill_cuts_the_quadrants_from_the_fill_side()
    {
        // A fill of 0.3 is a full quarter plus 0.05, and 0.05 / 0.25 = 0.2 of the next. That is 18
        // degrees, whose tangent, about 0.325, times the half height 0.5 puts the cut at y ≈
        // -0.162.
        float cut = MathF.Tan(0.2f * MathF.PI / 2) * 0.5f;   // 0.2 of a quarter turn past the right side's middle, in y
        // The first row shows that a tiny fill counts as empty. In the 0.3 row the second quad
        // names the cut point twice, as its first and last vertex, so a plain triangle still takes
        // four vertices and its second triangle has no area.
        var cases = new (float Fill, bool Clockwise, FillDirection From, Vector3[] Vertices)[]
        {
            (0.0005f, true, FillDirection.Top, []),
            (1f, true, FillDirection.Top, [new(-1, -0.5f, 0), new(-1, 0.5f, 0), new(1, 0.5f, 0), new(1, -0.5f, 0)]),
            // a quarter clockwise from the top: the whole top-right quadrant
            (0.25f, true, FillDirection.Top, [new(0, 0, 0), new(0, 0.5f, 0), new(1, 0.5f, 0), new(1, 0, 0)]),
            // then 0.2 of the next quarter turn, cut in the bottom-right quadrant
            (0.3f, true, FillDirection.Top,
                [new(0, 0, 0), new(0, 0.5f, 0), new(1, 0.5f, 0), new(1, 0, 0), new(1, -cut, 0), new(0, 0, 0), new(1, 0, 0), new(1, -cut, 0)]),
            // a quarter counter-clockwise from the top: the top-left quadrant
            (0.25f, false, FillDirection.Top, [new(-1, 0, 0), new(-1, 0.5f, 0), new(0, 0.5f, 0), new(0, 0, 0)]),
            // a quarter clockwise from the bottom: the bottom-left quadrant
            (0.25f, true, FillDirection.Bottom, [new(-1, -0.5f, 0), new(-1, 0, 0), new(0, 0, 0), new(0, -0.5f, 0)]),
        };
        foreach (var (fill, clockwise, from, vertices) in cases)
        {
            var f = Filled(fill, clockwise, from);
            var mesh = MeshOf(f);
            Near(vertices, mesh.Vertices);
            Assert.Equal(vertices.Length, f.currentVertCount);
            // Six indices for every four vertices: the 0.3 case has 8 vertices and 12 indices.
            Assert.Equal(vertices.Length / 4 * 6, f.currentIndexCount);
            Assert.Equal(vertices.Length / 4 * 6, mesh.GetTriangles(0).Length);
            f.SceneObject.SetActive(false);
        }

        // Texture fractions follow the positions: the top-right quadrant shows 0.25..0.5 across, 0.5..1 up.
        var quarter = MeshOf(Filled(0.25f));
        // The centre of the quad is pixel 100 of 400 across, or 0.25, and its right edge is pixel
        // 200, or 0.5; upwards, the middle of 100 pixels is 0.5.
        Assert.Equal([new(0.25f, 0.5f), new(0.25f, 1), new(0.5f, 1), new(0.5f, 0.5f)], quarter.UV);
        Assert.Equal([0, 1, 2, 2, 3, 0], quarter.GetTriangles(0));
        Assert.All(quarter.Colors, c => Assert.Equal(Color.White, c));
    }

    [Fact]
    public void Fill_writes_rebuild_only_on_a_change_and_clamp()
    {
        var f = Filled(0.25f);
        // A triangle added by hand stays until the next rebuild.
        f.AddTriangle(0, 1, 2);
        // These three writes repeat the current values. The quad has 6 indices and the added
        // triangle 3, so a count of 9 proves that none of them rebuilt the mesh.
        f.fillAmount = 0.25f;
        f.fillClockwise = true;
        f.color = Color.White;
        Assert.Equal(9, f.currentIndexCount);
        // Clamped to 1, which differs from 0.25 and so rebuilds: one full quad with 6 indices, and
        // the added triangle is gone.
        f.fillAmount = 1.7f;
        Assert.Equal(1f, f.fillAmount);
        Assert.Equal(6, f.currentIndexCount);
        f.color = Color.Red;
        Assert.All(MeshOf(f).Colors, c => Assert.Equal(Color.Red, c));
        // Clamped to 0, which leaves an empty mesh, not a missing one.
        f.fillAmount = -3;
        Assert.Equal(0, f.currentVertCount);
        Assert.Empty(MeshOf(f).Vertices);
        // The renderer's own material shows the sprite's texture.
        Assert.Same(f.sprite!.Texture, f.GetComponent<MeshRenderer>()!.material.mainTexture);
    }

    [Fact]
    public void Dash_line_strips_lie_outside_the_rectangle_with_open_corners()
    {
        var go = new SceneObject("Dash");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var line = go.AddComponent<BattleDashLine>();
        // One pair of factors for each strip, in the order of the vertices below: low z, low x,
        // high z, high x.
        line.uvScales = [new(1, 1), new(2, 1), new(1, 0.5f), new(0.5f, 1)];
        line.scale = 0.5f;
        line.SetRectangle(new Vector2(3, 4), new Vector2(5, 5));

        // The rectangle's two coordinates become x and z, and the object moves to its first
        // corner, 0.01 above the ground. The mesh is therefore relative to that corner and spans 2
        // by 1.
        Assert.Equal(new Vector3(3, 0.01f, 4), go.Transform.Position);
        var mesh = MeshOf(line);
        Assert.Same(mesh, go.GetComponent<MeshFilter>()!.SharedMesh);
        Near(
        [
            new(0, 0, -0.1f), new(0, 0, 0), new(2, 0, 0), new(2, 0, -0.1f),
            new(0, 0, 0), new(-0.1f, 0, 0), new(-0.1f, 0, 1), new(0, 0, 1),
            new(0, 0, 1), new(0, 0, 1.1f), new(2, 0, 1.1f), new(2, 0, 1),
            new(2, 0, 1), new(2.1f, 0, 1), new(2.1f, 0, 0), new(2, 0, 0),
        ], mesh.Vertices);
        // The strips are 0.1 wide and lie outside the 2 by 1 rectangle, so the bounds grow by 0.1
        // on each side.
        Assert.Equal(-0.1f, mesh.BoundsMin.X, 1e-5f);
        Assert.Equal(2.1f, mesh.BoundsMax.X, 1e-5f);
        Assert.Equal(-0.1f, mesh.BoundsMin.Z, 1e-5f);
        Assert.Equal(1.1f, mesh.BoundsMax.Z, 1e-5f);
        // Along each strip: its length / scale × its x factor (2 / 0.5 × 1, 1 / 0.5 × 2, 2 / 0.5 × 1, 1 / 0.5 × 0.5).
        Assert.Equal(
        [
            new(0, 0), new(0, 1), new(4, 1), new(4, 0),
            new(0, 1), new(0, 0), new(4, 0), new(4, 1),
            new(0, 0.5f), new(0, 0), new(4, 0), new(4, 0.5f),
            new(0, 1), new(0, 0), new(1, 0), new(1, 1),
        ], mesh.UV);
        // Strip n uses vertices 4n to 4n + 3 in the pattern 0, 1, 2, 2, 3, 0; the strips share no
        // vertices, because their texture fractions differ.
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 8, 9, 10, 10, 11, 8, 12, 13, 14, 14, 15, 12], mesh.GetTriangles(0));

        // A second rectangle reuses the mesh.
        line.SetRectangle(new Vector2(0, 0), new Vector2(2, 1));
        Assert.Same(mesh, MeshOf(line));
        Assert.Equal(new Vector3(0, 0.01f, 0), go.Transform.Position);
        // The test sets no colour itself.
        Assert.Equal(Color.Red, go.GetComponent<MeshRenderer>()!.material.Color);
    }

    [Fact]
    public void Outline_copies_take_the_text_and_sit_around_it_in_the_outline_colour()
    {
        var go = new SceneObject("Label");
        // Kept inactive until all children exist. The wrapper is never given its copies and has to
        // find them among the children when it starts.
        go.SetActive(false);
        var own = go.AddComponent<TextMesh>();
        var copies = new TextMesh[4];
        for (int i = 0; i < 4; i++)
        {
            // The name is what marks a child as an outline copy, so it is built with the wrapper's
            // own format.
            var c = new SceneObject(string.Format(OutlineTextMeshWrapper.FMT, i));
            c.Transform.SetParent(go.Transform, false);
            copies[i] = c.AddComponent<TextMesh>();
        }
        // Also a child with a TextMesh, but under another name, so its text must stay empty.
        var stranger = new SceneObject("Shadow");
        stranger.Transform.SetParent(go.Transform, false);
        var shadow = stranger.AddComponent<TextMesh>();
        var wrapper = go.AddComponent<OutlineTextMeshWrapper>();
        go.SetActive(true);

        wrapper.text = "Ashford";
        Assert.Equal("Ashford", wrapper.text);
        Assert.All(copies, c => Assert.Equal("Ashford", c.text));
        Assert.Equal("", shadow.text);

        // Reaches only the label's own text; outlineColor below reaches only the copies.
        wrapper.color = Color.Red;
        Assert.Equal(Color.Red, own.color);
        Assert.All(copies, c => Assert.Equal(Color.White, c.color));

        wrapper.outlineColor = Color.Blue;
        Assert.All(copies, c => Assert.Equal(Color.Blue, c.color));
        Assert.Equal(Color.Red, own.color);
        // The copies sit on the four diagonals, 0.01 away on each axis and all at the same depth.
        // The index decides the corner: odd ones go to positive x, and 2 and 3 to positive y, so
        // copy 1 is at (0.01, -0.01).
        Assert.Equal(
            [new(-0.01f, -0.01f, 0.1f), new(0.01f, -0.01f, 0.1f), new(-0.01f, 0.01f, 0.1f), new(0.01f, 0.01f, 0.1f)],
            copies.Select(c => c.Transform.LocalPosition));
    }

    [Fact]
    public void Vignette_quad_covers_the_screen_above_the_sprites_and_its_pass_needs_a_shader()
    {
        var cam = new SceneObject("MainCamera");
        // The shader, texture and colour have to be set before activation, which builds the mesh
        // and the material from them.
        cam.SetActive(false);
        cam.AddComponent<Zorv.Engine.Camera>();
        var filter = cam.AddComponent<MeshFilter>();
        var renderer = cam.AddComponent<MeshRenderer>();
        var texture = new Texture("vignette", 2, 2, new byte[16]);
        var vr = cam.AddComponent<Render.VignetteRenderer>();
        vr.vignetteShader = Shader.Find(Shader.ScreenQuad);
        vr.vignetteTex = texture;
        vr.color = new Color(10, 20, 30, 200);
        cam.SetActive(true);

        var mesh = filter.SharedMesh!;
        // The corners run from -1 to 1, the span of the whole screen, in the order bottom left,
        // bottom right, top left, top right. The triangles below share the edge between vertices 1
        // and 2.
        Assert.Equal([new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)], mesh.Vertices);
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1), new(1, 1)], mesh.UV);
        Assert.Equal([0, 1, 2, 2, 1, 3], mesh.GetTriangles(0));
        Assert.Equal(EngineObject.DontSave, mesh.HideFlags);
        var material = renderer.MeshMaterial!;
        Assert.Same(vr.vignetteMat, material);
        Assert.Equal(EngineObject.DontSave, material.HideFlags);
        Assert.Equal(new Color(10, 20, 30, 200), material.Color);
        Assert.Same(texture, material.mainTexture);
        Assert.Equal(10000, renderer.SortingOrder);
        Assert.Equal("SceneTag", renderer.SortingLayerName);

        // Drawn, the quad's two triangles span the whole picture whatever the camera sees.
        var surface = new Surface();
        renderer.Draw(surface);
        // Screen y runs downwards, so the corner (-1, -1) lands at (0, 540) and (1, 1) at (960,
        // 0). The tint is the colour 10, 20, 30, 200 in hexadecimal.
        Assert.Equal(["tex (0, 540) (960, 540) (0, 0) tint #0a141ec8", "tex (0, 0) (960, 540) (960, 0) tint #0a141ec8"], surface.Calls);

        EngineObject.DestroyNow(cam);
        m_clock.Advance(0.02);
        // The mesh and the material belong to the component and must go with its object; this is
        // checked once a frame has run after the destruction.
        m_engine.RunFrame();
        Assert.True(material.IsDestroyed);
        Assert.True(mesh.IsDestroyed);

        // The full-screen pass: nothing without a shader, the texture over the picture with one.
        var pass = new SceneObject("Camera2").AddComponent<Vignette>();
        pass.vignetteTex = texture;
        pass.color = Color.Red;
        // Drops the calls of the quad above, so that only those of the pass are compared.
        surface.Calls.Clear();
        pass.Draw(surface);
        Assert.Empty(surface.Calls);
        Assert.Null(pass.vignetteMat);
        // The pass makes its material when it draws, not when it starts, so a shader set later
        // still takes effect on the next Draw.
        pass.vignetteShader = Shader.Find("Hidden/Vignette");
        pass.Draw(surface);
        Assert.Equal(["quad (0, 540) (960, 540) (960, 0) (0, 0) tint #ff0000ff"], surface.Calls);
        Assert.Equal(EngineObject.DontSave, pass.vignetteMat!.HideFlags);
        // Sorted below the default canvas order, so the darkening does not cover the user
        // interface.
        Assert.True(pass.SortOrder < UICanvas.DefaultSortOrder);
    }

    [Fact]
    public void Sprite_region_reaches_the_renderer_block_as_texture_fractions()
    {
        var go = new SceneObject("Atlas");
        var sr = go.AddComponent<SpriteRenderer>();
        // The region starts at pixel (50, 25) and measures 100 by 50 in a 200 by 100 texture,
        // which gives 0.25, 0.25, 0.5, 0.5 as position and size.
        sr.Sprite = new Sprite(new Texture("atlas2", 200, 100, new byte[200 * 100 * 4]), new Rect(0, 0, 1, 1), new Rect(50, 25, 100, 50));
        var uv = go.AddComponent<Render.SpriteUVTranslate>();
        uv.m_PropertyName = "_Region";
        // The component writes its value during a frame, so one has to run before the block is
        // read.
        m_clock.Advance(0.02);
        m_engine.RunFrame();
        var block = new MaterialPropertyBlock();
        sr.GetPropertyBlock(block);
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.5f, 0.5f), block.GetVector("_Region"));
        // Only the configured name is written; another one reads as zero.
        Assert.Equal(Vector4.Zero, block.GetVector("_Rect"));
    }

    /// <summary>
    /// Turns each draw call into a line of text, in call order, on a 960 by 540 picture, so a test
    /// can compare a whole drawing with a list of strings.
    /// </summary>
    private sealed class Surface : IDrawSurface
    {
        public List<string> Calls { get; } = new();
        public int Width => 960;
        public int Height => 540;
        /// <summary>
        /// Rectangles and texts leave only their kind, enough to make an unexpected call show up in
        /// a comparison.
        /// </summary>
        public void FillRectangle(float x, float y, float width, float height, Color color) => Calls.Add("rect");
        public void DrawText(string text, float x, float y, int size, Color color) => Calls.Add("text");
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add($"tri {P(a)} {P(b)} {P(c)} tint {color}");

        /// <summary>
        /// The texture and its fractions are not recorded, so a comparison covers only the corners
        /// and the tint.
        /// </summary>
        public void DrawTexturedTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint) =>
            Calls.Add($"tex {P(a)} {P(b)} {P(c)} tint {tint}");

        public void DrawTexturedQuad(Texture texture, Rect region, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector2 topLeft, Color tint, bool flipX) =>
            Calls.Add($"quad {P(bottomLeft)} {P(bottomRight)} {P(topRight)} {P(topLeft)} tint {tint}");

        /// <summary>
        /// Numbers follow the current culture; the corners compared here are whole, so no decimal
        /// separator appears.
        /// </summary>
        private static string P(Vector2 p) => $"({p.X}, {p.Y})";
    }
}
