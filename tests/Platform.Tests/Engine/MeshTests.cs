/*
 * Covers mesh data, materials and drawing, from single objects up to a rendered frame. The first
 * two tests work on objects directly and check who owns what: shared materials stay untouched,
 * index arrays come back as copies, and bad triangles are refused. The last one sets up a camera
 * and a two-part mesh, runs one frame and inspects the triangles that reach a recording surface.
 */
using System.Numerics;
using Zorv.Engine;

namespace Platform.Tests.Engine;

public class MeshTests
{
    /// <summary>
    /// Keeps the triangles in the order they arrive, which is what makes draw order testable;
    /// rectangles and text are dropped.
    /// </summary>
    private sealed class Surface : IDrawSurface
    {
        public List<(Vector2 A, Vector2 B, Vector2 C, Color Color)> Triangles { get; } = new();
        public int Width => 200;
        public int Height => 100;
        public void FillRectangle(float x, float y, float width, float height, Color color) { }
        public void DrawText(string text, float x, float y, int size, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Triangles.Add((a, b, c, color));
    }

    [Fact]
    public void A_renderers_own_material_changes_no_other_renderer()
    {
        var world = new TestEngine();
        var shared = new MeshMaterial("stone") { Color = Color.Red };
        // Both renderers get the same array, so writing a private copy into it would leak to B.
        // The check on list[0] guards against that.
        var list = new[] { shared };
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterials = list;
        b.SharedMaterials = list;
        // Reading material gives A a copy of its own, which MeshMaterial returns from then on.
        a.material.Color = Color.Blue;
        Assert.Same(a.material, a.MeshMaterial);
        Assert.Same(shared, b.MeshMaterial);
        Assert.Same(shared, list[0]);
        Assert.Equal(Color.Red, shared.Color);
        // Without any material the copy starts from a plain one.
        var c = new SceneObject("C").AddComponent<MeshRenderer>();
        Assert.Equal(Color.White, c.material.Color);
        Assert.Same(c.material, c.MeshMaterial);
        world.Engine.Shutdown();
    }

    [Fact]
    public void Triangles_are_checked_against_the_vertices_and_submeshes()
    {
        var mesh = new Mesh("m") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(2, 3, -1)] };
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0));       // not a multiple of three
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 4], 0));    // past the vertices
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 2], 1));
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([1, 2, 3], 1);
        var copy = mesh.GetTriangles(1);
        copy[0] = 3;
        Assert.Equal([1, 2, 3], mesh.GetTriangles(1)); // answers are copies
        // Raising the count keeps existing triangles and adds an empty submesh at the end.
        mesh.SubMeshCount = 3;
        Assert.Empty(mesh.GetTriangles(2));
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        // The corners are taken per axis: z runs from -1 in the last vertex to 1 in UnitZ, so no
        // single vertex has to equal either bound.
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(0, 0, -1), mesh.BoundsMin);
        Assert.Equal(new Vector3(2, 3, 1), mesh.BoundsMax);
        mesh.Clear();
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Empty(mesh.Vertices);
        Assert.Equal(Vector3.Zero, mesh.BoundsMax);

        var source = new MeshMaterial("base") { Color = Color.Blue, RenderQueue = 2500 };
        // The copy takes its values from the source, then goes its own way: setting its queue to
        // 3000 leaves the source at 2500.
        var instance = new MeshMaterial(source);
        instance.RenderQueue = 3000;
        Assert.Equal((Color.Blue, 2500), (source.Color, source.RenderQueue));
        Assert.Equal("base (Instance)", instance.Name);
    }

    [Fact]
    public void The_renderer_draws_submeshes_by_queue_with_vertex_colours_times_the_tint()
    {
        var t = new TestEngine();
        var cam = new SceneObject("Camera");
        cam.Transform.Rotation = Rotation.Euler(90, 0, 0); // looking straight down
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.AddComponent<Camera>().OrthographicSize = 5;

        var obj = new SceneObject("Mesh");
        var renderer = obj.AddComponent<MeshRenderer>();
        // A unit square on the ground, split along the edge between vertices 1 and 2. Vertex 3,
        // the only one with zero alpha, belongs to submesh 1 alone.
        var mesh = new Mesh("m")
        {
            Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(1, 0, 1)],
            Colors = [Color.White, Color.White, Color.White, new Color(255, 255, 255, 0)],
            SubMeshCount = 2,
        };
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([2, 1, 3], 1);
        mesh.RecalculateBounds();
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        // Materials pair with submeshes by index, and the lower queue draws first. Submesh 1 has
        // 2000 and submesh 0 has 3000, which gives the order 1, 0.
        renderer.SharedMaterials = [new MeshMaterial("late") { RenderQueue = 3000, Color = Color.Red }, new MeshMaterial("early") { RenderQueue = 2000, Color = Color.Green }];
        Assert.Equal([1, 0], renderer.DrawOrder());

        var surface = new Surface();
        t.Clock.Advance(0.01);
        t.Engine.UpdateFrame();
        t.Engine.Render(surface);
        t.Engine.FinishFrame();
        Assert.Equal(2, surface.Triangles.Count);
        // Alpha is (255 + 255 + 0) / 3 = 170, and white times the green tint stays green.
        Assert.Equal(new Color(0, 255, 0, 170), surface.Triangles[0].Color); // mean alpha of two opaque corners and a clear one
        Assert.Equal(Color.Red, surface.Triangles[1].Color);
        Assert.True(renderer.IsVisible);
        // The object was left at the origin, so these bounds match those of the mesh.
        var b = renderer.Bounds;
        Assert.Equal(new Vector3(1, 0, 1), b.Max);
        t.Engine.Shutdown();
    }
}
