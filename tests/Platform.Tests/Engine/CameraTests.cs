/*
 * Checks how the camera maps the world to the picture, when renderers count as visible, and where
 * sprites are drawn. Most tests build a camera with `Picture` and sprites with `Square`, run whole
 * frames through `Render`, then read the visibility flags, the bounds or the triangles collected
 * by `Surface`. Expected pixels follow from a picture of 200 by 100 and an orthographic size of 5:
 * 10 pixels a unit, with the camera's axis at (100, 50) and y growing downwards. Several tests
 * move an object between frames to show that no outdated placement is used.
 */
using System.Numerics;
using Zorv.Engine;

namespace Platform.Tests.Engine;

public class CameraTests
{
    /// <summary>
    /// Stands in for the window and keeps only triangles, which is what sprites are drawn with. The
    /// list grows from frame to frame, so a test that reads the first triangle of a later frame
    /// must clear it before.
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

    /// <summary>
    /// Records the callbacks in the order they arrive, so a test can check both that one came and
    /// that none was repeated.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public List<string> Log { get; } = new();
        protected override void OnBecameVisible() => Log.Add("visible");
        protected override void OnBecameInvisible() => Log.Add("invisible");
    }

    /// <summary>
    /// A thousandth of a pixel allows for the rounding of rotated coordinates.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void OrthographicProjectionFollowsTheCameraPlacement()
    {
        var t = new TestEngine();
        var obj = new SceneObject("Camera");
        obj.Transform.Rotation = Rotation.Euler(48.59f, 45, 0);
        obj.Transform.Position = new Vector3(1, 2, 3);
        var camera = obj.AddComponent<Camera>();
        // The size is half the height of the view: 5 gives 10 units over 100 pixels, and the 2 to
        // 1 shape of the picture makes it 20 units wide.
        camera.OrthographicSize = 5;
        (camera.PixelWidth, camera.PixelHeight) = (200, 100);
        Assert.Same(camera, Camera.Main);
        var p = obj.Transform.Position;
        // Moving along the viewing direction does not shift the point, as there is no perspective.
        // One unit to the right then adds 10 to x, and one unit up takes 10 from y.
        Near(new Vector2(100, 50), camera.WorldToScreenPoint(p + obj.Transform.Forward * 7));
        Near(new Vector2(110, 50), camera.WorldToScreenPoint(p + obj.Transform.Right));
        Near(new Vector2(100, 40), camera.WorldToScreenPoint(p + obj.Transform.Up));
        // The viewport's corners: (0, 0) bottom left, 10 units high, 20 wide.
        var ray = camera.ViewportPointToRay(new Vector2(0, 0));
        // The viewport's y grows upwards and the window's downwards, so viewport (0, 0) is window
        // (0, 100).
        Near(new Vector2(0, 100), camera.WorldToScreenPoint(ray.Origin));
        Assert.True(Vector3.Distance(obj.Transform.Forward, ray.Direction) < 1e-5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = 0);
        // A camera on an inactive object no longer counts as the main one.
        obj.SetActive(false);
        Assert.Null(Camera.Main);
        t.Engine.Shutdown();
    }

    [Fact]
    public void RenderersHearWhenTheyComeIntoAndLeaveTheView()
    {
        var t = new TestEngine();
        var surface = new Surface();
        // The clock must advance first, so that the update sees time pass; rendering comes between
        // the update and the end of the frame.
        void Frame()
        {
            t.Clock.Advance(0.01);
            t.Engine.UpdateFrame();
            t.Engine.Render(surface);
            t.Engine.FinishFrame();
        }
        var sprite = new SceneObject("Sprite");
        var renderer = sprite.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(Texture.Shared("camera-test"), new Rect(-1, -1, 2, 2));
        renderer.Color = Color.Red;
        var watcher = sprite.AddComponent<Watcher>();
        // No camera: nothing is visible or drawn.
        Frame();
        Assert.Empty(watcher.Log);
        Assert.Empty(surface.Triangles);

        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        // With no rotation the camera looks along +z, so from z = -10 it faces the sprite at the
        // origin.
        cameraObject.AddComponent<Camera>().OrthographicSize = 5;
        Frame();
        Assert.Equal(["visible"], watcher.Log);
        Assert.True(renderer.IsVisible);
        // Two triangles over the square: 2 units of 10 are 20 pixels around the centre.
        Assert.Equal(2, surface.Triangles.Count);
        // The corner (-1, -1) lands at 100 - 10 = 90 and 50 + 10 = 60, and the opposite corner (1,
        // 1) at (110, 40).
        Near(new Vector2(90, 60), surface.Triangles[0].A);
        Near(new Vector2(110, 40), surface.Triangles[0].C);
        Assert.Equal(Color.Red, surface.Triangles[0].Color);

        // The sprite stays in view, so a second frame must not repeat the callback: it is sent on
        // a change only.
        Frame();
        Assert.Equal(["visible"], watcher.Log);
        // At x = 100 the sprite's centre would be at pixel 1100, far beyond the right edge at 200.
        sprite.Transform.Position = new Vector3(100, 0, 0);
        Frame();
        Assert.Equal(["visible", "invisible"], watcher.Log);
        sprite.Transform.Position = Vector3.Zero;
        Frame();
        // Disabling reports the loss of sight at once; no frame is run between this and the check.
        renderer.Enabled = false;
        Assert.Equal(["visible", "invisible", "visible", "invisible"], watcher.Log);
        Assert.False(renderer.IsVisible);
        t.Engine.Shutdown();
    }

    /// <summary>
    /// Names that are not listed, "front" among them, give an unturned camera. The picture's size
    /// in pixels is not set here, so the expected numbers depend on rendering to the 200 by 100
    /// `Surface`.
    /// </summary>
    private static (TestEngine T, Camera Camera) Picture(string camera)
    {
        var t = new TestEngine();
        var obj = new SceneObject("Camera");
        obj.Transform.Position = new Vector3(0, 0, -10);
        obj.Transform.Rotation = camera switch
        {
            "rolled" => Rotation.Euler(0, 0, 90),      // the picture's right is the world's +y, its up the world's -x
            "isometric" => Rotation.Euler(48.59f, 45, 0),
            _ => Quaternion.Identity,
        };
        var c = obj.AddComponent<Camera>();
        c.OrthographicSize = 5;                         // 100 pixels high: 10 pixels a unit
        return (t, c);
    }

    /// <summary>
    /// The rectangle is centred on the object, so at 10 pixels a unit the square reaches 10 pixels
    /// to each side of its position when it faces the camera.
    /// </summary>
    private static SpriteRenderer Square(Vector3 position, Vector3 euler)
    {
        var obj = new SceneObject("Square");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(Texture.Shared("camera-test"), new Rect(-1, -1, 2, 2));
        return renderer;
    }

    /// <summary>
    /// Runs one complete frame. Visibility flags and triangles are up to date only after it, while
    /// bounds can be read at any time.
    /// </summary>
    private static void Render(TestEngine t, IDrawSurface surface)
    {
        t.Clock.Advance(0.01);
        t.Engine.UpdateFrame();
        t.Engine.Render(surface);
        t.Engine.FinishFrame();
    }

    // A 2 by 2 square is 20 pixels across; the picture is 200 by 100. Within a pixel of an edge the
    // box's corners decide, further in or out its centre and extents do; both must agree.
    [Theory]
    [InlineData("front", 0f, 0f, 0f, 0f, true)]
    [InlineData("front", -11.5f, 0f, 0f, 0f, false)]      // right side at x -5
    [InlineData("front", -11.02f, 0f, 0f, 0f, false)]     // right side at x -0.2
    [InlineData("front", -10.98f, 0f, 0f, 0f, true)]      // right side at x 0.2
    [InlineData("front", 11.02f, 0f, 0f, 0f, false)]      // left side at x 200.2
    [InlineData("front", 10.98f, 0f, 0f, 0f, true)]
    [InlineData("front", 0f, 6.02f, 0f, 0f, false)]       // bottom at y -0.2
    [InlineData("front", 0f, 5.98f, 0f, 0f, true)]
    [InlineData("front", 0f, -6.02f, 0f, 0f, false)]      // top at y 100.2
    [InlineData("front", 0f, -5.98f, 0f, 0f, true)]
    [InlineData("front", 0f, 8f, 0f, 0f, false)]
    [InlineData("front", -10.98f, 0f, 1000f, 0f, true)]   // depth does not matter to this camera
    [InlineData("front", 0f, 0f, 100000f, 0f, true)]      // too far for the estimate: the corners decide
    [InlineData("front", 100000f, 0f, 0f, 0f, false)]
    [InlineData("front", -10.02f, 0f, 0f, 90f, false)]    // turned edge-on: no width, its box at x -0.2
    [InlineData("front", -9.98f, 0f, 0f, 90f, true)]
    [InlineData("rolled", 0f, 8f, 0f, 0f, true)]          // at picture x 180
    [InlineData("rolled", 0f, 11.02f, 0f, 0f, false)]
    [InlineData("rolled", 0f, 10.98f, 0f, 0f, true)]
    [InlineData("rolled", 6.02f, 0f, 0f, 0f, false)]      // top at picture y 100.2
    [InlineData("rolled", 5.98f, 0f, 0f, 0f, true)]
    [InlineData("rolled", -6.02f, 0f, 0f, 0f, false)]
    [InlineData("rolled", -10.98f, 0f, 0f, 0f, false)]
    public void ARendererIsVisibleWhenItsBoxReachesIntoThePicture(string camera, float x, float y, float z, float turn, bool visible)
    {
        var (t, c) = Picture(camera);
        // Take x = -11.02: the right side is at -11.02 + 1 = -10.02, which is pixel 100 - 100.2 =
        // -0.2, just outside. Through the rolled camera y runs along the picture's width, so y = 8
        // is pixel 180 and still inside.
        var renderer = Square(new Vector3(x, y, z), new Vector3(0, turn, 0));
        Render(t, new Surface());
        // The flag set while rendering is held against a direct test of the same box, so a
        // shortcut taken by one of them cannot go unnoticed.
        Assert.Equal(visible, c.IsInView(renderer.Bounds));
        Assert.Equal(visible, renderer.IsVisible);
        t.Engine.Shutdown();
    }

    // The topmost object far outside the 200 by 100 picture (10 pixels a unit, x 100 + 10 X, y 50 - 10 Y),
    // the sprite's rectangle long enough, or the parent's scale large enough, to reach back in, or not quite.
    [Theory]
    [InlineData(40f, 0f, -30.5f, -1f, 31.5f, 2f, 1f, true)]     // left side at x 195
    [InlineData(40f, 0f, -29.5f, -1f, 30.5f, 2f, 1f, false)]    // left side at x 205
    [InlineData(-40f, 0f, -1f, -1f, 31.5f, 2f, 1f, true)]       // right side at x 5
    [InlineData(-40f, 0f, -1f, -1f, 30.5f, 2f, 1f, false)]      // right side at x -5
    [InlineData(0f, 30f, -1f, -25.4f, 2f, 26.4f, 1f, true)]     // bottom at y 4
    [InlineData(0f, 30f, -1f, -24.6f, 2f, 25.6f, 1f, false)]    // bottom at y -4
    [InlineData(40f, 0f, -1f, -1f, 2f, 2f, 31f, true)]          // a 62 by 62 square, left side at x 190
    [InlineData(40f, 0f, -1f, -1f, 2f, 2f, 29f, false)]         // 58 by 58, left side at x 210
    [InlineData(400f, 0f, -1f, -1f, 2f, 2f, 1f, false)]
    public void ASpriteFarOutsideIsSeenWhenItsRectangleReachesIn(float x, float y, float rx, float ry, float rw, float rh, float scale, bool visible)
    {
        var (t, c) = Picture("front");
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(x, y, 0);
        parent.Transform.LocalScale = new Vector3(scale, scale, scale);
        var renderer = Square(Vector3.Zero, Vector3.Zero);
        renderer.Sprite = new Sprite(Texture.Shared("camera-test"), new Rect(rx, ry, rw, rh));
        // The square keeps its local placement and not its place in the world, so it moves to the
        // parent's position and takes on its scale. With a scale of 31 at x = 40 its left side is
        // at 40 - 31 = 9, which is pixel 190.
        renderer.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        Render(t, new Surface());
        Assert.Equal(visible, renderer.IsVisible);
        // moved into the picture's middle and back out
        parent.Transform.Position = new Vector3(0, 0, 0);
        Render(t, new Surface());
        Assert.True(renderer.IsVisible);
        parent.Transform.Position = new Vector3(x, y, 0);
        Render(t, new Surface());
        Assert.Equal(visible, renderer.IsVisible);
        t.Engine.Shutdown();
    }

    [Fact]
    public void VisibilityThroughATiltedCameraIsTheBoxTestEverywhere()
    {
        // With the camera tilted and the squares turned about y, no side of a box is parallel to
        // the picture, so simple comparisons of world coordinates would not do.
        var (t, c) = Picture("isometric");
        var renderers = new List<SpriteRenderer>();
        // a grid over the picture and past its edges, fine enough to put squares within a pixel of them
        for (float u = -16; u <= 16; u += 0.37f)
            for (float v = -10; v <= 10; v += 0.41f)
                renderers.Add(Square(c.Transform.Position + c.Transform.Right * u + c.Transform.Up * v + c.Transform.Forward * 10, new Vector3(0, 30, 0)));
        Render(t, new Surface());
        int seen = 0;
        foreach (var r in renderers)
        {
            // The position is part of the message because one wrong square among some four
            // thousand could not be found otherwise.
            Assert.True(c.IsInView(r.Bounds) == r.IsVisible, $"square at {r.Transform.Position}: visible {r.IsVisible}");
            if (r.IsVisible) seen++;
        }
        // At least one square must be seen and at least one not; if all gave the same answer, the
        // agreement above would prove little.
        Assert.InRange(seen, 1, renderers.Count - 1);
        t.Engine.Shutdown();
    }

    /// <summary>
    /// Moves the main camera away in the middle of a pass, while other renderers are still waiting
    /// to be tested.
    /// </summary>
    private sealed class CameraMover : Behaviour
    {
        protected override void OnBecameVisible() => Camera.Main!.Transform.Position = new Vector3(1000, 0, -10);
    }

    [Fact]
    public void RenderersTestedAfterACallbackMovedTheCameraSeeItMoved()
    {
        var (t, _) = Picture("front");
        var first = Square(Vector3.Zero, Vector3.Zero);
        first.SceneObject.AddComponent<CameraMover>();
        // Both squares lie at the same place, so only the order tells them apart: the first is
        // tested before the camera moves, the second afterwards. A view worked out once for the
        // whole pass would make both visible.
        var second = Square(Vector3.Zero, Vector3.Zero);
        Render(t, new Surface());
        Assert.True(first.IsVisible);
        Assert.False(second.IsVisible);
        t.Engine.Shutdown();
    }

    /// <summary>
    /// Lets a test supply the reaction to being seen. With nothing assigned the callback does
    /// nothing.
    /// </summary>
    private sealed class SightHook : Behaviour
    {
        public Action? Seen;
        protected override void OnBecameVisible() => Seen?.Invoke();
    }

    [Fact]
    public void RenderersEnabledOrDisabledBySightCallbacksCountFromTheNextPass()
    {
        var (t, _) = Picture("front");
        var first = Square(Vector3.Zero, Vector3.Zero);
        var second = Square(new Vector3(2, 0, 0), Vector3.Zero);
        var third = Square(new Vector3(4, 0, 0), Vector3.Zero);
        // All four squares lie well inside the picture, so a false flag can only come from being
        // disabled or from not having been tested yet.
        var late = Square(new Vector3(-2, 0, 0), Vector3.Zero);
        late.Enabled = false;
        // seen first, it takes itself out of the list and puts another in at its end
        first.SceneObject.AddComponent<SightHook>().Seen = () => { first.Enabled = false; late.Enabled = true; };
        Render(t, new Surface());
        Assert.False(first.IsVisible);
        // Taking the first renderer out of the list during the pass must not make the pass skip
        // the ones behind it.
        Assert.True(second.IsVisible);
        Assert.True(third.IsVisible);
        // It was enabled during the pass and is in view, yet it has to wait: renderers added by a
        // callback are first tested in the next pass.
        Assert.False(late.IsVisible);
        Render(t, new Surface());
        Assert.True(late.IsVisible);
        Assert.True(second.IsVisible);
        t.Engine.Shutdown();
    }

    /// <summary>
    /// Tighter than the version for pixels, since these are world coordinates of a few units that
    /// have not been scaled up to the picture.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void ASpriteBoxAndItsPictureFollowTheSpriteTheObjectsAboveAndTheCamera()
    {
        var (t, c) = Picture("front");
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var renderer = Square(Vector3.Zero, Vector3.Zero);
        renderer.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        var surface = new Surface();

        Render(t, surface);
        // The parent's offset of 5 applies in full, because the square was attached with its local
        // position at zero. The sprite is flat, hence the depth of 0.
        Assert.Equal(new Bounds(new Vector3(5, 0, 0), new Vector3(2, 2, 0)), renderer.Bounds);
        Near(new Vector2(140, 60), surface.Triangles[0].A);          // bottom left corner (4, -1)

        renderer.Sprite = new Sprite(Texture.Shared("camera-test"), new Rect(0, 0, 4, 2));
        // The new rectangle starts at its object's origin, so its centre is (2, 1) away from it: 5
        // + 2 = 7 and 0 + 1 = 1. No frame runs before this check or the next two, so the box must
        // follow a change as soon as it is read.
        Assert.Equal(new Bounds(new Vector3(7, 1, 0), new Vector3(4, 2, 0)), renderer.Bounds);
        parent.Transform.LocalPosition = new Vector3(0, 3, 0);
        Assert.Equal(new Bounds(new Vector3(2, 4, 0), new Vector3(4, 2, 0)), renderer.Bounds);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The scale doubles both the size and the offset of the centre: from the parent at (0, 3)
        // it is now (4, 2) away, giving (4, 5).
        Assert.Equal(new Bounds(new Vector3(4, 5, 0), new Vector3(8, 4, 0)), renderer.Bounds);

        surface.Triangles.Clear();
        Render(t, surface);
        Near(new Vector2(100, 20), surface.Triangles[0].A);          // bottom left corner (0, 3)
        // Only the camera moves, by 2 units to the left, so the same corner appears 20 pixels
        // further right. Corners kept in world space stay valid, but their window points do not.
        c.Transform.Position = new Vector3(-2, 0, -10);
        surface.Triangles.Clear();
        Render(t, surface);
        Near(new Vector2(120, 20), surface.Triangles[0].A);

        // a quarter turn about y takes the sprite's +x to the world's -z
        renderer.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
        // The centre's offset of 4 along x now points along -z, while the height of 3 + 2 = 5 is
        // unchanged. In the same way the width of 8 becomes depth.
        Near(new Vector3(0, 5, -4), renderer.Bounds.Center);
        Near(new Vector3(0, 4, 8), Vector3.Abs(renderer.Bounds.Size));
        // Without the parent its scale of 2 and its height of 3 are gone, but the sprite's own
        // quarter turn stays: the offset (2, 1) becomes (0, 1, -2).
        renderer.Transform.SetParent(null, keepWorldPlacement: false);
        Near(new Vector3(0, 1, -2), renderer.Bounds.Center);
        t.Engine.Shutdown();
    }

    /// <summary>
    /// Each name must have a case of the same spelling in the test's switch. The switch has no
    /// default, so a name without one would leave the scene as it was and test no move at all.
    /// </summary>
    public static TheoryData<string> SpriteMoves => new()
    {
        "root moved", "root moved twice", "middle moved then root moved", "middle turned", "root turned", "root scaled",
        "own sprite changed then root moved", "root put under another", "middle taken to the roots", "own object moved",
    };

    // The kept corners must be the plain corners to the bit, and so must their window points.
    [Theory]
    [MemberData(nameof(SpriteMoves))]
    public void ASpriteDrawnAfterMovesAboveItIsPlacedAsThePlainComputationPlacesIt(string move)
    {
        var (t, c) = Picture("isometric");
        // The sprite hangs below `middle`, which hangs below `root`; `other` stands apart until
        // one of the moves uses it. Uneven scale above a turned sprite also skews its rectangle,
        // so the corners cannot be had from one position, one rotation and one size.
        var root = new SceneObject("Root").Transform;
        root.Position = new Vector3(0.5f, 0.25f, 3);
        root.EulerAngles = new Vector3(0, 20, 0);
        var middle = new SceneObject("Middle").Transform;
        middle.SetParent(root, keepWorldPlacement: false);
        middle.LocalPosition = new Vector3(0.3f, 0.7f, 0);
        middle.LocalScale = new Vector3(1.5f, 0.5f, 1);
        var other = new SceneObject("Other").Transform;
        other.Position = new Vector3(-1, 0, 2);
        other.EulerAngles = new Vector3(10, 0, 0);
        var renderer = Square(Vector3.Zero, Vector3.Zero);
        renderer.Transform.SetParent(middle, keepWorldPlacement: false);
        renderer.Transform.LocalEulerAngles = new Vector3(0, 0, 15);
        var surface = new Surface();
        // This frame comes before the move on purpose: placements worked out now would be out of
        // date afterwards if a move failed to renew them.
        Render(t, surface);

        switch (move)
        {
            case "root moved": root.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f); break;
            // The frame between two changes matters here and in the cases like it. It lets the
            // first change settle, so the second one starts from placements that have already been
            // renewed once.
            case "root moved twice": root.LocalPosition = new Vector3(2, 0, 0); Render(t, surface); root.Position = new Vector3(-0.7f, 0.1f, 1.1f); break;
            case "middle moved then root moved": middle.LocalPosition = new Vector3(-0.2f, 0, 0.4f); Render(t, surface); root.LocalPosition = new Vector3(1.3f, 0, 0); break;
            case "middle turned": middle.LocalEulerAngles = new Vector3(0, 0, 33); break;
            case "root turned": root.LocalRotation = Rotation.Euler(5, 60, 0); break;
            case "root scaled": root.LocalScale = new Vector3(2, 2, 2); break;
            case "own sprite changed then root moved":
                renderer.Sprite = new Sprite(Texture.Shared("camera-test"), new Rect(0, 0, 3, 1));
                Render(t, surface);
                root.LocalPosition = new Vector3(0, 1, 0);
                break;
            // Once `root` has a new parent, a move of that parent must reach the sprite two levels
            // further down.
            case "root put under another": root.SetParent(other, keepWorldPlacement: false); Render(t, surface); other.LocalPosition = new Vector3(0.25f, 0, 0); break;
            // After the separation a move of `root` must no longer affect the sprite, while a move
            // of `middle` still must.
            case "middle taken to the roots": middle.SetParent(null, keepWorldPlacement: false); Render(t, surface); root.LocalPosition = new Vector3(3, 3, 3); middle.LocalPosition = new Vector3(0.5f, 0, 0); break;
            case "own object moved": renderer.Transform.LocalPosition = new Vector3(0, 0.5f, 0); Render(t, surface); root.LocalPosition = new Vector3(0, 0, 0.5f); break;
        }
        surface.Triangles.Clear();
        Render(t, surface);

        // The rectangle is read after the move, because one of the cases replaces the sprite.
        var rect = renderer.Sprite!.Rect;
        // The reference values come from `PlainPlacement`, which is given only the transform and a
        // local point. The order is bottom left, bottom right, top right, top left, and the checks
        // on the triangles depend on it.
        Vector3[] corners =
        [
            PlainPlacement.Point(renderer.Transform, new Vector3(rect.XMin, rect.YMin, 0)),
            PlainPlacement.Point(renderer.Transform, new Vector3(rect.XMax, rect.YMin, 0)),
            PlainPlacement.Point(renderer.Transform, new Vector3(rect.XMax, rect.YMax, 0)),
            PlainPlacement.Point(renderer.Transform, new Vector3(rect.XMin, rect.YMax, 0)),
        ];
        // Starting from a real corner and not from zero keeps the origin out of the box when the
        // sprite lies away from it.
        Vector3 min = corners[0], max = corners[0];
        foreach (var p in corners)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Compared for equality and not with `Near`: a different order of the same float
        // operations could change the last bits, and that counts as a failure here.
        Assert.Equal(Bounds.FromMinMax(min, max), renderer.Bounds);
        // drawn as two triangles: bottom left, bottom right, top right; bottom left, top right, top left
        var drawn = surface.Triangles;
        Assert.Equal(2, drawn.Count);
        Assert.Equal(c.WorldToScreenPoint(corners[0]), drawn[0].A);
        Assert.Equal(c.WorldToScreenPoint(corners[1]), drawn[0].B);
        Assert.Equal(c.WorldToScreenPoint(corners[2]), drawn[0].C);
        // The second triangle shares two corners with the first, so its last point is the only
        // corner not yet checked.
        Assert.Equal(c.WorldToScreenPoint(corners[3]), drawn[1].C);
        t.Engine.Shutdown();
    }

    /// <summary>
    /// Needs no engine: sharing goes by name alone. The default material is the one shared under
    /// the name "Default", and an empty name is refused.
    /// </summary>
    [Fact]
    public void TexturesAndMaterialsAreSharedByName()
    {
        Assert.Same(Texture.Shared("shared-name"), Texture.Shared("shared-name"));
        Assert.NotSame(Texture.Shared("shared-name"), Texture.Shared("other-name"));
        Assert.Same(Material.Shared("m"), Material.Shared("m"));
        Assert.Same(Material.Default, Material.Shared("Default"));
        Assert.Throws<ArgumentException>(() => Texture.Shared(""));
    }
}
