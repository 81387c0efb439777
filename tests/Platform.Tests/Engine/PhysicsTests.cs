/*
 * Checks ray and line casts against box, sphere and plane colliders, and the layers and tags that
 * scene objects carry. The ray test builds one fixed arrangement, runs a table of rays through it,
 * then turns, disables and deactivates the box in turn to see which state still counts as a hit.
 * Distances and normals are worked out by hand from the positions and compared within a small
 * tolerance.
 */
using System.Numerics;
using Zorv.Engine;

namespace Platform.Tests.Engine;

public class PhysicsTests
{
    /// <summary>
    /// Allows an error of 1e-4, since the cast results come from float arithmetic and need not
    /// match exactly.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.True(Math.Abs(expected - actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Rays_hit_the_nearest_box_sphere_or_plane_on_the_masked_layers()
    {
        var t = new TestEngine();
        var ground = new SceneObject("Ground") { Layer = LayerMask.NameToLayer("Terrain") };
        ground.AddComponent<PlaneCollider>();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0, 1, 10);
        box.Transform.LocalScale = new Vector3(2, 2, 2);                        // 2 x 2 x 2 around (0, 1, 10)
        box.AddComponent<BoxCollider>();
        var ball = new SceneObject("Ball") { Layer = 9 };
        ball.Transform.Position = new Vector3(0, 1, 20);
        ball.AddComponent<SphereCollider>().radius = 2;
        var down = new Vector3(0, -1, 0);

        // Along z the box's near face is at 10 - 1 = 9 and the ball's at 20 - 2 = 18. Going down
        // from y 5, the box top at y 2 is 3 away and the ground 5. A null Hit means the ray must
        // find nothing, as when it starts inside the box or has no direction.
        var cases = new (string Name, Vector3 Origin, Vector3 Direction, float Max, int Mask, string? Hit, float Distance, Vector3 Normal)[]
        {
            ("box face first", new(0, 1, 0), new(0, 0, 1), 100, ~0, "Box", 9, new(0, 0, -1)),
            ("box skipped by its layer", new(0, 1, 0), new(0, 0, 1), 100, 1 << 9, "Ball", 18, new(0, 0, -1)),
            ("unnormalised direction", new(0, 1, 0), new(0, 0, 5), 100, 1 << 9, "Ball", 18, new(0, 0, -1)),
            ("too short", new(0, 1, 0), new(0, 0, 1), 8.5f, ~0, null, 0, default),
            ("ground from above", new(5, 3, 5), down, 100, ~0, "Ground", 3, new(0, 1, 0)),
            ("ground from below", new(5, -3, 5), -down, 100, ~0, "Ground", 3, new(0, -1, 0)),
            ("ground only through its mask", new(0, 5, 10), down, 100, LayerMask.GetMask("Terrain"), "Ground", 5, new(0, 1, 0)),
            ("box top above the ground", new(0, 5, 10), down, 100, ~0, "Box", 3, new(0, 1, 0)),
            ("pointing away", new(0, 1, 0), new(0, 0, -1), 100, 1 << 9, null, 0, default),
            ("zero direction", new(0, 1, 0), Vector3.Zero, 100, ~0, null, 0, default),
            ("inside the box", new(0, 1, 10), new(1, 0, 0), 100, 1, null, 0, default),
        };
        foreach (var c in cases)
        {
            bool found = Physics.Raycast(c.Origin, c.Direction, out var hit, c.Max, c.Mask);
            Assert.True(found == (c.Hit != null), c.Name);
            if (c.Hit == null) continue;
            Assert.True(c.Hit == hit.collider!.Name, c.Name);
            Near(c.Distance, hit.distance);
            Near(c.Normal, hit.normal);
            // Distance is measured in world units along the normalised direction, so a direction
            // of length 5 gives the same hit point as one of length 1.
            Near(c.Origin + Vector3.Normalize(c.Direction) * c.Distance, hit.point);
        }

        // A turned box is hit on its turned face; a disabled collider is not hit.
        box.Transform.Rotation = Rotation.Euler(0, 45, 0);
        // Turned by 45 degrees, the box points an edge at the ray, half a diagonal from its
        // centre: 10 - √2, about 8.59. Mask 1 lets through layer 0 alone, which leaves out the
        // ground and the ball.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var turned, 100, 1));
        Near(10 - MathF.Sqrt(2), turned.distance);
        box.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 100, 1));
        // Enabled again before the object is deactivated, so that the next miss can come only from
        // the inactive object.
        box.GetComponent<BoxCollider>()!.Enabled = true;
        box.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 100, 1));

        // Line casts stop at the end point.
        Assert.True(Physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 30), 1 << 9));
        // The ball begins at z 18: a line ending at 30 reaches it, one ending at 17 stops a unit
        // short.
        Assert.False(Physics.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 17), 1 << 9));
        t.Engine.Shutdown();
    }

    [Fact]
    public void Layers_and_tags_come_from_scene_data_and_survive_copies()
    {
        var t = new TestEngine();
        var data = SceneData.Parse("""{ "objects": [ { "name": "T", "layer": 8, "tag": "TerrainMesh" } ] }""", "s");
        Assert.Equal(8, data.Objects[0].Layer);
        // A layer is a bit position in a 32-bit mask, so 31 is the highest and 32 must be refused
        // while parsing.
        Assert.Throws<SceneDataException>(() => SceneData.Parse("""{ "objects": [ { "name": "T", "layer": 32 } ] }""", "s"));
        var obj = new SceneObject("O") { Layer = 8, Tag = "TerrainMesh" };
        var copy = EngineObject.Instantiate(obj);
        Assert.Equal((8, "TerrainMesh"), (copy.Layer, copy.Tag));
        Assert.Equal("Untagged", new SceneObject("P").Tag);
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = -1);
        Assert.Equal(8, LayerMask.NameToLayer("Terrain"));
        // An unknown name gives -1, which is not a valid layer: assigning it throws, as checked
        // above.
        Assert.Equal(-1, LayerMask.NameToLayer("no such layer"));
        t.Engine.Shutdown();
    }
}
