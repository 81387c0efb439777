/*
 * Checks a 1000 x 800 cover with a rectangular hole in it: the mesh drawn around the hole, and
 * which touches the cover takes. The constructor builds an engine on a hand-driven clock, the
 * cover, and a 100 x 50 arrow as its child; xUnit makes a new instance per test, so no state
 * carries over. A moved or removed arrow reaches the hole's center and size at the next update,
 * which a test causes through Frame or by calling DoUpdate. Quads then rebuilds the mesh and
 * returns its corners. The touch filter reads the arrow directly, so it can disagree with the
 * drawn hole between updates.
 */
using System.Numerics;
using Controller;
using Zorv.Engine;
using Zorv.UI;

namespace Client.Tests.Presentation;

public sealed class HoleMaskTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly Zorv.Engine.Engine m_engine;
    private readonly UIMakeHole m_hole;
    private readonly LayoutRect m_arrow;

    public HoleMaskTests()
    {
        m_engine = new Zorv.Engine.Engine(new EngineSettings { Clock = m_clock });
        var cover = new SceneObject("Cover");
        var rect = cover.AddComponent<LayoutRect>();
        rect.SizeDelta = new Vector2(1000, 800);
        m_hole = cover.AddComponent<UIMakeHole>();
        m_hole.color = new Color(0, 0, 0, 160);
        var arrowObject = new SceneObject("Arrow");
        // Passing false keeps the arrow's local position, so it sits at the middle of the cover
        // and its rectangle is x -50..50, y -25..25.
        arrowObject.Transform.SetParent(cover.Transform, false);
        m_arrow = arrowObject.AddComponent<LayoutRect>();
        m_arrow.SizeDelta = new Vector2(100, 50);
    }

    public void Dispose() => m_engine.Shutdown();

    /// <summary>
    /// Time moves only here, by one sixtieth of a second per call, so a test decides exactly how
    /// many updates have run.
    /// </summary>
    private void Frame()
    {
        m_clock.Advance(1.0 / 60);
        m_engine.RunFrame();
    }

    /// <summary>
    /// Rebuilds the mesh and splits its 16 vertices into four bands of four corners, in the order
    /// left, top, right, bottom. Within a band the corners run lower left, upper left, upper right,
    /// lower right. Each vertex must also lie at depth zero, carry the graphic's colour and have a
    /// zero texture coordinate.
    /// </summary>
    private List<(float X, float Y)[]> Quads()
    {
        m_hole.Rebuild();
        var v = m_hole.Mesh.Vertices;
        Assert.Equal(16, v.Count);
        var quads = new List<(float, float)[]>();
        for (int q = 0; q < 4; q++)
        {
            var quad = new (float, float)[4];
            for (int i = 0; i < 4; i++)
            {
                var p = v[q * 4 + i];
                Assert.Equal(0f, p.position.Z);
                Assert.Equal(m_hole.color, p.color);
                Assert.Equal(Vector2.Zero, p.uv0);
                quad[i] = (p.position.X, p.position.Y);
            }
            quads.Add(quad);
        }
        return quads;
    }

    [Fact]
    public void BandsSurroundTheArrowsRectangle()
    {
        m_hole.SetArrow(m_arrow);
        Frame();
        Assert.Equal(Vector2.Zero, m_hole.center);
        Assert.Equal(new Vector2(100, 50), m_hole.size);
        var quads = Quads();
        // The side bands span the full height of the cover, while the upper and lower bands fill
        // only the hole's width, so the four never overlap.
        Assert.Equal(new[] { (-500f, -400f), (-500f, 400f), (-50f, 400f), (-50f, -400f) }, quads[0]);
        Assert.Equal(new[] { (-50f, 25f), (-50f, 400f), (50f, 400f), (50f, 25f) }, quads[1]);
        Assert.Equal(new[] { (50f, -400f), (50f, 400f), (500f, 400f), (500f, -400f) }, quads[2]);
        Assert.Equal(new[] { (-50f, -400f), (-50f, -25f), (50f, -25f), (50f, -400f) }, quads[3]);
        // Two triangles a quad, in the order of its corners.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, m_hole.Mesh.Indices.Take(6));
        // Four quads of two triangles give 4 x 6 = 24 indices.
        Assert.Equal(24, m_hole.Mesh.currentIndexCount);
    }

    /// <summary>
    /// A pivot of (0, 1) puts the cover's local origin at its upper left corner. The arrow, 40 x 20
    /// around (190, -50), covers x 170..210 and y -60..-40. DoUpdate stands in for a full frame
    /// here.
    /// </summary>
    [Fact]
    public void PivotAndAnOverhangingHoleAreTakenAsTheyAre()
    {
        var rect = m_hole.rectTransform;
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(200, 100);
        m_arrow.AnchoredPosition = new Vector2(190, -50);
        m_arrow.SizeDelta = new Vector2(40, 20);
        m_hole.SetArrow(m_arrow);
        m_hole.DoUpdate();
        var quads = Quads();
        // Outer rectangle x 0..200, y -100..0; the hole x 170..210 reaches past its right edge.
        Assert.Equal(new[] { (0f, -100f), (0f, 0f), (170f, 0f), (170f, -100f) }, quads[0]);
        // The hole is not clamped to the cover: the right band starts at 210 and ends at 200, so
        // its left and right edges are swapped.
        Assert.Equal(new[] { (210f, -100f), (210f, 0f), (200f, 0f), (200f, -100f) }, quads[2]);
        Assert.Equal(new[] { (170f, -100f), (170f, -60f), (210f, -60f), (210f, -100f) }, quads[3]);
    }

    /// <summary>
    /// Removing the arrow collapses the hole to a point at the cover's centre. The left and right
    /// bands then meet at x = 0, and a touch at (0, 0), which passed through before, is taken.
    /// </summary>
    [Fact]
    public void WithoutAnArrowTheHoleClosesAndEveryTouchIsTaken()
    {
        m_hole.SetArrow(m_arrow);
        Frame();
        Assert.False(m_hole.Raycast(new Vector2(0, 0), null));
        m_hole.RemoveArrow();
        // The change shows at the next update.
        Assert.Equal(new Vector2(100, 50), m_hole.size);
        Frame();
        Assert.Equal(Vector2.Zero, m_hole.center);
        Assert.Equal(Vector2.Zero, m_hole.size);
        var quads = Quads();
        Assert.Equal(new[] { (-500f, -400f), (-500f, 400f), (0f, 400f), (0f, -400f) }, quads[0]);
        Assert.Equal(new[] { (0f, -400f), (0f, 400f), (500f, 400f), (500f, -400f) }, quads[2]);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(-499, 399), new Vector2(10, 10) })
        {
            Assert.True(m_hole.IsRaycastLocationValid(p, null));
            Assert.True(m_hole.Raycast(p, null));
        }
        // Outside the cover nothing is taken.
        Assert.False(m_hole.Raycast(new Vector2(600, 0), null));
    }

    /// <summary>
    /// A point is taken when it lies outside the arrow's current rectangle. The corner (50, 25)
    /// still counts as inside; 51 is past the half width of 50 and 26 past the half height of 25.
    /// </summary>
    [Fact]
    public void TheFilterLooksAtTheArrowNotAtTheDrawnHole()
    {
        m_hole.SetArrow(m_arrow);
        Frame();
        var cases = new (Vector2 Point, bool Taken)[]
        {
            (new Vector2(0, 0), false),
            (new Vector2(50, 25), false),
            (new Vector2(-49, -24), false),
            (new Vector2(51, 0), true),
            (new Vector2(0, 26), true),
            (new Vector2(-300, 300), true),
        };
        foreach (var (point, taken) in cases) Assert.Equal(taken, m_hole.IsRaycastLocationValid(point, null));

        // The arrow moves; before the next update the hole is still drawn at the old place.
        m_arrow.AnchoredPosition = new Vector2(300, 0);
        // Without a frame in between, the old place already takes touches and the new one lets
        // them through, although center still holds the old value.
        Assert.True(m_hole.IsRaycastLocationValid(new Vector2(0, 0), null));
        Assert.False(m_hole.IsRaycastLocationValid(new Vector2(300, 0), null));
        Assert.Equal(Vector2.Zero, m_hole.center);
        Frame();
        Assert.Equal(new Vector2(300, 0), m_hole.center);
    }

    /// <summary>
    /// Rebuild clears the dirty state first, so the three flags can only come from the one frame
    /// that follows, in which nothing about the arrow or the cover changed.
    /// </summary>
    [Fact]
    public void EveryUpdateMarksTheWholeGraphicForARebuild()
    {
        m_hole.Rebuild();
        Assert.False(m_hole.IsDirty);
        Frame();
        Assert.True(m_hole.VerticesDirty && m_hole.LayoutDirty && m_hole.MaterialDirty);
    }

    /// <summary>
    /// An orthographic size of 5 shows 10 units over 540 pixels, which is 54 pixels a unit, with
    /// the screen centre at (480, 270). The point (534, 162) is one unit right and two up, so it
    /// must land on (1, 2).
    /// </summary>
    [Fact]
    public void ScreenPointsReachTheRectanglesPlaneThroughTheCamera()
    {
        var cameraObject = new SceneObject("UICamera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Zorv.Engine.Camera>();
        camera.OrthographicSize = 5;
        camera.PixelWidth = 960;
        camera.PixelHeight = 540;
        // 54 pixels a unit, y down on the screen.
        var local = CameraController.ScreenPointToLocalPointInRectangle(m_hole.rectTransform, new Vector2(480 + 54, 270 - 108), camera);
        Assert.True(Vector2.Distance(new Vector2(1, 2), local) < 1e-3f, local.ToString());
        m_hole.SetArrow(m_arrow);
        m_arrow.SizeDelta = new Vector2(4, 4);
        m_hole.DoUpdate();
        // The 4 x 4 arrow reaches 2 units each way: the point one unit right and one up is inside
        // and passes, the point three units right is outside and is taken.
        Assert.False(m_hole.IsRaycastLocationValid(new Vector2(480 + 54, 270 - 54), camera));
        Assert.True(m_hole.IsRaycastLocationValid(new Vector2(480 + 54 * 3, 270), camera));

        // Behind the camera, and along the plane: the ray misses.
        var infinite = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        cameraObject.Transform.Position = new Vector3(0, 0, 10);
        Assert.Equal(infinite, CameraController.ScreenPointToLocalPointInRectangle(m_hole.rectTransform, new Vector2(480, 270), camera));
        cameraObject.Transform.Rotation = Rotation.Euler(0, 90, 0);
        Assert.Equal(infinite, CameraController.ScreenPointToLocalPointInRectangle(m_hole.rectTransform, new Vector2(480, 270), camera));
        // A missed ray yields an infinite point, which lies outside the arrow, so the filter takes
        // the touch.
        Assert.True(m_hole.IsRaycastLocationValid(new Vector2(480, 270), camera));
    }
}
