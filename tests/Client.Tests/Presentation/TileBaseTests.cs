/*
 * Checks how a tile turns its ground position, footprint, altitude and scale into corner points, a
 * sort position and a screen rectangle, and how TileBaseComparer ranks two tiles from them. A
 * ground point (x, z) becomes tile x = (x - z) / √2 and tile y = (x + z) / √2, and a larger tile y
 * lies farther back. A positive comparison therefore means that the first tile is behind the
 * second. Each test builds its own PresentationWorld without the sort, so the values are read
 * straight after a tile is made or moved.
 */
using System.Numerics;
using Scene;
using Zorv.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Client.Tests.Presentation;

/// <summary>
/// Shares the sorting tests' collection although its own worlds leave the sort out, so these tests
/// do not run beside the ones that use the process-wide sort state.
/// </summary>
[Collection(TileMapSortingTests.Collection)]
public class TileBaseTests
{
    /// <summary>A renderer that is not a sprite renderer, with a fixed world box.</summary>
    private sealed class BoxRenderer : Renderer
    {
        public Vector3 Size { get; set; } = new(1, 2, 2);
        /// <summary>
        /// Computed on each read, so the box follows the object after a move without a refresh.
        /// </summary>
        public override Bounds Bounds => new(Transform.Position, Size);
        public override void Draw(IDrawSurface surface) { }
    }

    /// <summary>
    /// A NaN in either vector fails too, because NaN &lt;= tolerance is false.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(float expected, float actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void FootprintCornersAndComparisonOfNeighbours()
    {
        using var w = new PresentationWorld(withSorting: false);
        var tex = PresentationWorld.NewTexture("t");
        var first = w.Tile("first", 0, 0, 1, 1, tex);
        var second = w.Tile("second", 0, 1, 1, 1, tex);
        var point = w.Tile("point", 0, 2, 0, 0, tex);
        // A 1 x 1 footprint at the origin has its left top at ground (-0.5, 0.5), which gives tile
        // x = -1 / √2 and tile y = 0. The right bottom at (0.5, -0.5) mirrors it.
        Near(new Vector2(-0.7071068f, 0), first.tileLeftTop);
        Near(new Vector2(0.7071068f, 0), first.tileRightBottom);
        Near(new Vector2(-1.4142136f, 0.7071068f), second.tileLeftTop);
        Near(new Vector2(0, 0.7071068f), second.tileRightBottom);
        var cmp = TileBaseComparer.Instance;
        // Each pair is listed in both directions, so a comparer that ignores the argument order
        // fails. The tile at z = 2 is a point without a footprint, which also covers point against
        // footprint.
        var table = new (TileBase A, TileBase B, int Expected)[]
        {
            (first, second, -1), (second, first, 1), (point, first, 1), (first, point, -1),
        };
        foreach (var (a, b, expected) in table) Assert.Equal(expected, cmp.Compare(a, b));
    }

    [Fact]
    public void PointTilesAndDiagonalRules()
    {
        using var w = new PresentationWorld(withSorting: false);
        var tex = PresentationWorld.NewTexture("t");
        var cmp = TileBaseComparer.Instance;
        // Same tile y (x + z equal): no order.
        var p1 = w.Tile("p1", 1, 2, 0, 0, tex);
        var p2 = w.Tile("p2", 3, 0, 0, 0, tex);
        Assert.Equal(0, cmp.Compare(p1, p2));
        // Width 0 with a height is still a point: ordered by tile y only.
        var tall = w.Tile("tall", 0, 0, 0, 5, tex);
        var behind = w.Tile("behind", 1, 1, 0, 0, tex);
        Assert.Equal(-1, cmp.Compare(tall, behind));
        // A footprint's diagonal runs between its corners (1,-1)-direction in world; a point on its extension is unordered.
        var foot = w.Tile("foot", 0, 0, 2, 2, tex);
        // The 2 x 2 footprint's corners, ground (-1, 1) and (1, -1), both have tile y 0. The point
        // (5, -5) has tile y 0 as well, far outside the footprint but on the same line.
        var onLine = w.Tile("onLine", 5, -5, 0, 0, tex);
        Assert.Equal(0, cmp.Compare(onLine, foot));
        Assert.Equal(0, cmp.Compare(foot, onLine));
        // ComparePointRect takes tile coordinates, so the ground point is converted first: (3, 3)
        // becomes about (0, 4.24), behind the diagonal at tile y 0.
        Assert.Equal(1, TileBaseComparer.ComparePointRect(TileMapUtil.World2TilePos(new Vector2(3, 3)), foot));
        Assert.Equal(-1, TileBaseComparer.ComparePointRect(TileMapUtil.World2TilePos(new Vector2(-3, -3)), foot));
        // A NaN coordinate has to come out as unordered, not as one of the two sides.
        Assert.Equal(0, TileBaseComparer.ComparePointRect(new Vector2(float.NaN, 0), foot));
    }

    [Fact]
    public void FootprintsWhoseCornerTestsDisagreeFallBackToTileY()
    {
        using var w = new PresentationWorld(withSorting: false);
        var tex = PresentationWorld.NewTexture("t");
        var cmp = TileBaseComparer.Instance;
        // A long wall along x and a small box beside its end: one corner of the wall on each side of the box's diagonal.
        var wall = w.Tile("wall", 0, 0, 10, 1, tex);
        var box = w.Tile("box", 5.6f, -1.5f, 1, 1, tex);
        // The box's diagonal lies at tile y 4.1 / √2, about 2.90. The wall's corners, ground (-5,
        // 0.5) and (5, -0.5), have tile y of about -3.18 and 3.18, so one is in front and one
        // behind.
        int a1 = TileBaseComparer.ComparePointRect(wall.tileLeftTop, box), a2 = TileBaseComparer.ComparePointRect(wall.tileRightBottom, box);
        Assert.NotEqual(a1, a2);
        Assert.Equal(TileBaseComparer.ComparePoints(wall, box), cmp.Compare(wall, box));
        // The fallback compares the centres: the wall's tile y 0 against the box's 2.90, so the
        // wall counts as in front.
        Assert.Equal(-1, cmp.Compare(wall, box));
    }

    [Fact]
    public void CompareIsAntisymmetricOnASeededFixture()
    {
        using var w = new PresentationWorld(withSorting: false);
        var tex = PresentationWorld.NewTexture("t");
        var random = new Random(8101);
        var tiles = new List<TileBase>();
        // Half-unit positions from -10 to 9.5 and whole sizes from 0 to 3 make ties, points and
        // shared diagonals likely, which is where antisymmetry is easiest to lose.
        for (int i = 0; i < 60; i++)
            tiles.Add(w.Tile("t" + i, random.Next(-20, 20) * 0.5f, random.Next(-20, 20) * 0.5f, random.Next(0, 4), random.Next(0, 4), tex));
        var cmp = TileBaseComparer.Instance;
        // The loops also pair each tile with itself, which requires Compare(a, a) to be 0.
        foreach (var a in tiles)
            foreach (var b in tiles)
                Assert.Equal(-cmp.Compare(b, a), cmp.Compare(a, b));
    }

    [Fact]
    public void MovesAltitudeAndEnableRefreshTheTileData()
    {
        using var w = new PresentationWorld(withSorting: false);
        var tex = PresentationWorld.NewTexture("t");
        var tile = w.Tile("t", 2, 1, 2, 1, tex, new Rect(-1, -0.5f, 2, 3));
        var before = tile.tilePosition;
        // From (2, 1) to (4, 3) the difference x - z stays 1 while the sum goes from 3 to 7, so
        // only tile y may change.
        tile.SetPosition(4, 3);
        Near(before.X, tile.tilePosition.X);
        Assert.NotEqual(before.Y, tile.tilePosition.Y);
        Assert.Equal(new Vector2(4, 3), tile.GetPosition());

        var rect = tile.rect;
        var corners = (tile.tileLeftTop, tile.tileRightBottom, tile.tilePosition);
        // Cleared by hand so that the next check proves that the altitude setter marks the
        // rectangle as changed.
        tile.rectDirty = false;
        tile.altitude = 1;
        Assert.True(tile.rectDirty);
        Near(rect.Y + 0.7499956f, tile.rect.Y);
        Near(rect.X, tile.rect.X);
        // Altitude lifts the picture but not the footprint, so raising a tile must leave its sort
        // data exactly as it was.
        Assert.Equal(corners, (tile.tileLeftTop, tile.tileRightBottom, tile.tilePosition));
        Assert.Equal(new Vector3(4, 1, 3), tile.Transform.Position);

        // The sprite rectangle follows the object's scale around the camera-plane position.
        var c = TileMapUtil.Tile2CameraPosition(tile.tilePosition, 1);
        tile.Transform.LocalScale = new Vector3(2, 3, 1);
        // Writing to the transform directly bypasses the tile's own setters, so the refresh is
        // called by hand. The sprite box (-1, -0.5, 2, 3) scaled by (2, 3) becomes (-2, -1.5, 4,
        // 9).
        tile.RefreshTileInfomation();
        Near(c.X - 2, tile.rect.X);
        Near(c.Y - 1.5f, tile.rect.Y);
        Near(4, tile.rect.Width);
        Near(9, tile.rect.Height);

        // Enabling puts the object at its own altitude and turns it to face the camera.
        var standing = new SceneObject("standing");
        standing.AddComponent<SpriteRenderer>();
        var second = standing.AddComponent<TileBase>();
        second.Enabled = false;
        standing.Transform.Position = new Vector3(1, 3, 2);
        second.Enabled = true;
        Assert.Equal(new Vector3(1, 0, 2), standing.Transform.Position);
        // The absolute value is needed because q and -q describe the same rotation and give dot
        // products of opposite sign.
        Assert.True(MathF.Abs(Quaternion.Dot(TileMapSettings.TileBaseRotate, standing.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void ACopyOfAPlacedTilePlacesItsOwnObjectAndAParentsScaleCountsAtTheNextMove()
    {
        using var w = new PresentationWorld(withSorting: false);
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 1, 2);
        var tile = w.Tile("unit", 2, 1, 1, 1, PresentationWorld.NewTexture("t"), parent: parent);
        // The pools hand out copies: the copy is a root object with the world scale (2, 1, 2).
        var copy = EngineObject.Instantiate(tile.SceneObject).GetComponent<TileBase>()!;
        copy.SetPosition(5, 0);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(2, 0, 1), tile.Transform.Position);
        Near(new Vector2(3.5355339f, 3.5355339f), copy.tilePosition);
        // Scale 2 doubles the 1 x 1 footprint, so the left top is ground (4, 1): tile x 3 / √2 and
        // tile y 5 / √2.
        Near(new Vector2(2.1213203f, 3.5355339f), copy.tileLeftTop);
        Near(new Vector2(4.9497475f, 3.5355339f), copy.tileRightBottom);
        Near(2.535534f, copy.rect.X);
        Near(2.3385535f, copy.rect.Y);
        Near(2, copy.rect.Width);
        Near(1, copy.rect.Height);
        Near(new Vector2(0.7071068f, 2.1213203f), tile.tilePosition);
        Near(new Vector2(-0.7071068f, 2.1213203f), tile.tileLeftTop);

        // The parent grows after the tile was placed: the next move takes the new scale, and the
        // tile stays at the ground point it was given; the copy, a root, keeps its own.
        parent.Transform.LocalScale = new Vector3(3, 1, 3);
        // SetPosition takes a world ground point. The scale change alone had pushed the tile away
        // from (2, 1), and this call brings it back with a footprint of 3 x 3.
        tile.SetPosition(2, 1);
        Near(new Vector2(-1.4142136f, 2.1213203f), tile.tileLeftTop);
        Near(new Vector2(2.8284271f, 2.1213203f), tile.tileRightBottom);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 1), tile.Transform.Position) < 1e-5f);
        Near(new Vector2(2.1213203f, 3.5355339f), copy.tileLeftTop);
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        // With the parent at x = 1 and scale 3, the local position has to become (1/3, 0, 1/3) for
        // the tile to stay at ground (2, 1).
        tile.SetPosition(2, 1);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 1), tile.Transform.Position) < 1e-5f);
        Near(new Vector2(0.7071068f, 2.1213203f), tile.tilePosition);
    }

    [Fact]
    public void WithoutSpriteRendererTheScreenRectIsASquareFromTheBounds()
    {
        using var w = new PresentationWorld(withSorting: false);
        var obj = new SceneObject("box");
        obj.AddComponent<BoxRenderer>();
        var tile = obj.AddComponent<TileBase>();
        tile.SetPosition(3, 1);
        var c = TileMapUtil.Tile2CameraPosition(tile.tilePosition, 0);
        // The box size (1, 2, 2) has length √(1 + 4 + 4) = 3, so the expected side is 3 x 1.2 =
        // 3.6.
        float side = 3f * 1.2f;
        Near(side, tile.rect.Width);
        Near(side, tile.rect.Height);
        Near(c.X, tile.rect.Center.X);
        Near(c.Y, tile.rect.Center.Y);
        // No sprite: the render hash is the material's.
        Assert.Equal(Material.Default.InstanceId, tile.GetRenderHash());
    }

    [Fact]
    public void RenderHashIsTheTexturesAndSortingOrderIsTheRenderers()
    {
        using var w = new PresentationWorld(withSorting: false);
        var tex = PresentationWorld.NewTexture("a");
        var a = w.Tile("a", 0, 0, 1, 1, tex);
        var b = w.Tile("b", 5, 0, 1, 1, tex);
        var c = w.Tile("c", 9, 0, 1, 1, PresentationWorld.NewTexture("c"));
        // Two tiles with one texture must share a hash, because the sort gives neighbours of equal
        // hash the same order.
        Assert.Equal(a.GetRenderHash(), b.GetRenderHash());
        Assert.NotEqual(a.GetRenderHash(), c.GetRenderHash());
        a.SetSortingOrder(1234);
        Assert.Equal(1234, a.GetSortingOrder());
        Assert.Equal(1234, a.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder);
        // A tile without any renderer fails the renderer calls.
        var bare = new SceneObject("bare").AddComponent<TileBase>();
        Assert.Throws<NullReferenceException>(() => bare.SetSortingOrder(1));
    }
}
