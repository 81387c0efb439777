/*
 * Gives presentation tests a running engine whose time moves only when Frame is called. The
 * constructor creates the engine first and then the camera object in it, Tile adds sprites to the
 * scene, and Frame runs update, render and finish in that order. Dispose shuts the engine down.
 */
using System.Numerics;
using Scene;
using Zorv.Engine;

namespace Client.Tests.Presentation;

/// <summary>An engine on a manual clock with an isometric camera; frames are drawn into a surface that keeps nothing.</summary>
internal sealed class PresentationWorld : IDisposable
{
    private sealed class NullSurface : IDrawSurface
    {
        public int Width => 960;
        public int Height => 540;
        public void FillRectangle(float x, float y, float width, float height, Color color) { }
        public void DrawText(string text, float x, float y, int size, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    }

    private readonly NullSurface m_surface = new();

    public ManualClock Clock { get; } = new();
    public Zorv.Engine.Engine Engine { get; }
    public SceneObject CameraObject { get; }

    public PresentationWorld(bool withSorting = true)
    {
        Engine = new Zorv.Engine.Engine(new EngineSettings { Clock = Clock });
        CameraObject = new SceneObject("Camera");
        CameraObject.Transform.Rotation = TileMapSettings.TileBaseRotate;
        // Moves the camera back 50 units against its own viewing direction, so the world origin
        // lies in the centre of its view.
        CameraObject.Transform.Position = -Vector3.Transform(Rotation.Forward, TileMapSettings.TileBaseRotate) * 50;
        CameraObject.AddComponent<Zorv.Engine.Camera>().OrthographicSize = 40;
        if (withSorting) CameraObject.AddComponent<TileMapSorting>();
    }

    /// <summary>A sprite tile: renderer first, so the tile finds it when it wakes.</summary>
    public TileBase Tile(string name, float x, float z, int width, int height, Texture texture, Rect? localRect = null, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.Position = new Vector3(x, 0, z);
        // The default is one unit square, centred in x and standing on y = 0.
        var rect = localRect ?? new Rect(-0.5f, 0f, 1f, 1f);
        obj.AddComponent<SpriteRenderer>().Sprite = new Sprite(texture, rect);
        var tile = obj.AddComponent<TileBase>();
        tile.LocalRect = rect;
        tile.tileWidth = width;
        tile.tileHeight = height;
        return tile;
    }

    /// <summary>
    /// The random suffix keeps two calls with the same label from getting the same shared texture.
    /// </summary>
    public static Texture NewTexture(string label) => Texture.Shared(label + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>One frame with drawing: visibility, the sort before the render, the drawables.</summary>
    public void Frame()
    {
        // The clock moves first, so the update that follows sees a step of 1/60 second; without it
        // time would stand still.
        Clock.Advance(1.0 / 60);
        Engine.UpdateFrame();
        Engine.Render(m_surface);
        Engine.FinishFrame();
    }

    public void Dispose() => Engine.Shutdown();
}
