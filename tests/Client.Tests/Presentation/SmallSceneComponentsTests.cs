/*
 * Checks small scene components on a real engine driven by a manual clock. Most tests set up
 * objects, run single frames and read the transform, because the components do their work in the
 * frame update. The later tests cover default settings and loading them from scene JSON, where a
 * load request is pumped by frames until it is done. Each test gets its own engine, which is shut
 * down afterwards.
 */
using System.Numerics;
using Scene;
using Zorv.Engine;

namespace Client.Tests.Presentation;

public sealed class SmallSceneComponentsTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly Zorv.Engine.Engine m_engine;

    public SmallSceneComponentsTests() => m_engine = new Zorv.Engine.Engine(new EngineSettings { Clock = m_clock });

    public void Dispose() => m_engine.Shutdown();

    /// <summary>
    /// Time moves only here, by a sixtieth of a second, so each call is one predictable step.
    /// </summary>
    private void Frame()
    {
        m_clock.Advance(1.0 / 60);
        m_engine.RunFrame();
    }

    [Fact]
    public void FlatOnTerrainPullsItsObjectToTheGroundAfterEveryMove()
    {
        var parent = new SceneObject("Raised");
        parent.Transform.Position = new Vector3(0, 2, 0);
        var obj = new SceneObject("Flag");
        obj.Transform.SetParent(parent.Transform, false);
        // The local height of 1 under a parent at 2 gives a world height of 3. Clearing just the
        // local height would leave the object at 2, which the check below would catch.
        obj.Transform.LocalPosition = new Vector3(4, 1, -6);
        obj.AddComponent<FlatOnTerrain>();
        Frame();
        // World height 0 under a raised parent, x and z kept.
        Assert.Equal(new Vector3(4, 0, -6), obj.Transform.Position);
        obj.Transform.Position = new Vector3(-1, 3, 9);
        Frame();
        Assert.Equal(new Vector3(-1, 0, 9), obj.Transform.Position);
    }

    [Fact]
    public void TweakableScaleFollowsTheZoomButNotItsJitter()
    {
        var cameraObject = new SceneObject("MapCamera");
        var camera = cameraObject.AddComponent<Zorv.Engine.Camera>();
        camera.OrthographicSize = 10;
        var obj = new SceneObject("Marker");
        var scale = obj.AddComponent<TweakableScale>();
        // The curve is steep on purpose: it gives 1000 of scale per unit of camera size, so 10
        // gives 10000, and even a size change of 0.000005 would shift the scale by a visible
        // 0.005.
        scale.curve = Curve.Linear(0, 0, 100, 100000);
        obj.Transform.LocalScale = new Vector3(7, 7, 7);

        // The first frame always applies the curve.
        Frame();
        Assert.Equal(10f, scale.m_fLastSize);
        Assert.Equal(new Vector3(10000, 10000, 10000), obj.Transform.LocalScale);

        // The steps build on each other, since each size is compared with the last one applied. A
        // change of 0.000005 is ignored, one of 0.0001 is applied, the same size again does
        // nothing, and a smaller size counts as a change too.
        var cases = new (float Size, bool Rescales)[]
        {
            (10.000005f, false),
            (10.0001f, true),
            (10.0001f, false),
            (9f, true),
        };
        foreach (var (size, rescales) in cases)
        {
            float before = obj.Transform.LocalScale.X;
            camera.OrthographicSize = size;
            Frame();
            if (rescales)
            {
                Assert.Equal(size, scale.m_fLastSize);
                Assert.Equal(scale.curve.Evaluate(size), obj.Transform.LocalScale.X);
            }
            else Assert.Equal(before, obj.Transform.LocalScale.X);
        }

        // Without a main camera nothing changes and nothing fails.
        cameraObject.SetActive(false);
        // A scale the curve would not give at this size shows whether the component still writes
        // to it.
        obj.Transform.LocalScale = Vector3.One;
        Frame();
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void TweakableScaleMovesTheTouchPulsesRestScaleWithTheZoom()
    {
        var camera = new SceneObject("MapCamera").AddComponent<Zorv.Engine.Camera>();
        camera.OrthographicSize = 10;
        var obj = new SceneObject("Marker");
        var touchable = obj.AddComponent<Zorv.Common.SelectableObjectBase>();
        var scale = obj.AddComponent<TweakableScale>();
        // This curve gives 0.2 of scale per unit of size: 2 at size 10 and 5 at size 25. Each new
        // value must also reach the touch component, or a pulse would end at an outdated scale.
        scale.curve = Curve.Linear(0, 0, 100, 20);
        Frame();
        Assert.Equal(new Vector3(2, 2, 2), touchable._originScale);

        // A pulse started at the zoomed scale returns to it.
        int touched = 0;
        touchable.onTouch = _ => touched++;
        touchable.OnTouched();
        // The loop stops at the frame that ends the pulse; the limit of 30 keeps a missing
        // callback from hanging the test.
        for (int i = 0; i < 30 && touched == 0; i++) Frame();
        Assert.Equal(1, touched);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);

        camera.OrthographicSize = 25;
        Frame();
        Assert.Equal(new Vector3(5, 5, 5), touchable._originScale);
    }

    [Fact]
    public void EditorSettingsKeepTheirDefaultsAndTheLastMapGridIsTheInstance()
    {
        var first = new SceneObject("Grid1").AddComponent<MapGrid>();
        var second = new SceneObject("Grid2").AddComponent<MapGrid>();
        // The instance is replaced by each new grid, so the second one wins while the first still
        // exists.
        Assert.Same(second, MapGrid.Instance);
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), first.gridColor);
        Assert.Equal(new Vector4(1, 1, 1, 1), first.blockColor);
        Assert.Equal((10, 0f, 0f, 64f, 64f, 1f, 1f, true, true, 0f),
            (first.blockSize, first.mapX, first.mapZ, first.mapWidth, first.mapHeight, first.snapX, first.snapZ, first.showGrid, first.showArea, first.mapY));
        var placeable = new SceneObject("House").AddComponent<PlaceableObject>();
        Assert.Equal((true, 1f, 1f, Vector3.Zero), (placeable.snapping, placeable.snapX, placeable.snapZ, placeable.lastPos));
    }

    /// <summary>
    /// Registers the component types the JSON names before parsing, then runs at most three frames
    /// for the request to finish. A failed load also counts as done, so callers have to look at the
    /// success flag and the error.
    /// </summary>
    private SceneLoadRequest Load(string json)
    {
        ComponentRegistry.Register<MapGrid>();
        ComponentRegistry.Register<LayoutRect>();
        ComponentRegistry.Register<Zorv.UI.UIMakeHole>();
        var request = m_engine.Scenes.LoadSceneAsync(SceneData.Parse(json, "map"), "map");
        for (int i = 0; i < 3 && !request.IsDone; i++) Frame();
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public void SceneDataSetsTheSettingsAndRejectsMalformedOnes()
    {
        var ok = Load("""
            { "name": "map", "objects": [
              { "name": "Grid", "components": [ { "type": "MapGrid", "values": { "gridColor": [0, 1, 0, 0.5], "blockSize": 4, "mapWidth": 128, "showArea": false } } ] },
              { "name": "Cover", "components": [
                { "type": "Zorv.Engine.LayoutRect", "values": { "sizeDelta": [1000, 800], "pivot": [0, 0], "anchoredPosition": [5, 6] } },
                { "type": "Zorv.UI.UIMakeHole", "values": { "color": "#00000080" } } ] } ] }
            """);
        Assert.True(ok.Succeeded, ok.Error);
        var grid = MapGrid.Instance!;
        // Values missing from the JSON keep their defaults: the height stays 64 and the grid stays
        // shown.
        Assert.Equal((new Vector4(0, 1, 0, 0.5f), 4, 128f, 64f, false, true), (grid.gridColor, grid.blockSize, grid.mapWidth, grid.mapHeight, grid.showArea, grid.showGrid));
        var cover = SceneObject.Find("Cover")!;
        var rect = cover.GetComponent<LayoutRect>()!;
        Assert.Equal((new Vector2(1000, 800), Vector2.Zero, new Vector2(5, 6)), (rect.SizeDelta, rect.Pivot, rect.AnchoredPosition));
        // The last two hex digits are the alpha, and 80 in hex is 128.
        Assert.Equal(new Color(0, 0, 0, 128), cover.GetComponent<Zorv.UI.UIMakeHole>()!.color);

        var bad = Load("""
            { "name": "map", "objects": [ { "name": "Grid", "components": [ { "type": "MapGrid", "values": { "gridColor": [1, 0.5] } } ] } ] }
            """);
        // A colour needs four numbers, so two make the whole load fail, with an error that names
        // the field.
        Assert.False(bad.Succeeded);
        Assert.Contains("gridColor", bad.Error);
    }
}
