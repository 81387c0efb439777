using System.Numerics;
using Zorv.Engine;

namespace Platform.Tests.Engine;

public class CameraTests
{
    private sealed class Surface : IDrawSurface
    {
        public List<(Vector2 A, Vector2 B, Vector2 C, Color Color)> Triangles { get; } = new();
        public int Width => 200;
        public int Height => 100;
        public void FillRectangle(float x, float y, float width, float height, Color color) { }
        public void DrawText(string text, float x, float y, int size, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Triangles.Add((a, b, c, color));
    }

    private sealed class Watcher : Behaviour
    {
        public List<string> Log { get; } = new();
        protected override void OnBecameVisible() => Log.Add("visible");
        protected override void OnBecameInvisible() => Log.Add("invisible");
    }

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
        camera.OrthographicSize = 5;
        (camera.PixelWidth, camera.PixelHeight) = (200, 100);
        Assert.Same(camera, Camera.Main);
        var p = obj.Transform.Position;
        Near(new Vector2(100, 50), camera.WorldToScreenPoint(p + obj.Transform.Forward * 7));
        Near(new Vector2(110, 50), camera.WorldToScreenPoint(p + obj.Transform.Right));
        Near(new Vector2(100, 40), camera.WorldToScreenPoint(p + obj.Transform.Up));
        // The viewport's corners: (0, 0) bottom left, 10 units high, 20 wide.
        var ray = camera.ViewportPointToRay(new Vector2(0, 0));
        Near(new Vector2(0, 100), camera.WorldToScreenPoint(ray.Origin));
        Assert.True(Vector3.Distance(obj.Transform.Forward, ray.Direction) < 1e-5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = 0);
        obj.SetActive(false);
        Assert.Null(Camera.Main);
        t.Engine.Shutdown();
    }

    [Fact]
    public void RenderersHearWhenTheyComeIntoAndLeaveTheView()
    {
        var t = new TestEngine();
        var surface = new Surface();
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
        cameraObject.AddComponent<Camera>().OrthographicSize = 5;
        Frame();
        Assert.Equal(["visible"], watcher.Log);
        Assert.True(renderer.IsVisible);
        // Two triangles over the square: 2 units of 10 are 20 pixels around the centre.
        Assert.Equal(2, surface.Triangles.Count);
        Near(new Vector2(90, 60), surface.Triangles[0].A);
        Near(new Vector2(110, 40), surface.Triangles[0].C);
        Assert.Equal(Color.Red, surface.Triangles[0].Color);

        Frame();
        Assert.Equal(["visible"], watcher.Log);
        sprite.Transform.Position = new Vector3(100, 0, 0);
        Frame();
        Assert.Equal(["visible", "invisible"], watcher.Log);
        sprite.Transform.Position = Vector3.Zero;
        Frame();
        renderer.Enabled = false;
        Assert.Equal(["visible", "invisible", "visible", "invisible"], watcher.Log);
        Assert.False(renderer.IsVisible);
        t.Engine.Shutdown();
    }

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
