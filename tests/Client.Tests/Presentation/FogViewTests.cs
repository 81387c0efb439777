/*
 * Runs the fog manager against a small scene built by Start: packed cloud, quad and icon bundles,
 * a camera looking straight down and one city on a 10 x 10 grid. A test changes the camera or the
 * city's state, calls Check to step the manager by one 0.1 s frame, and then looks at the flags
 * and renderers of single cells. Bundles load asynchronously, so a check only puts a request on a
 * cell, and RunUntil steps the world until the object is there. The manager keeps static state,
 * which is reset before and after each test.
 */
using System.Numerics;
using Client.Tests.Assets;
using Scene;
using Zorv.AssetBundles;
using Zorv.Base;
using Zorv.Engine;
using Zorv.Platform;
using Flag = Scene.ZorvFogNode.Flag;

namespace Client.Tests.Presentation;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the manager's
/// instance, switch and cache are static.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class FogViewTests : IDisposable
{
    private readonly BundleWorld m_world = new();
    /// <summary>
    /// Null until Start has run, so a test calls Start before it uses this field or the helpers
    /// built on it.
    /// </summary>
    private ZorvFogManager m_fog = null!;
    private SceneObject m_camera = null!;

    public FogViewTests() => ResetFog();

    public void Dispose()
    {
        // The world goes first, so whatever its teardown still changes in the statics is wiped by
        // the reset after it.
        m_world.Dispose();
        ResetFog();
    }

    /// <summary>
    /// Called from both ends of a test: static state outlives the test object, and a leftover
    /// instance or cached quad state would leak into the next test.
    /// </summary>
    private static void ResetFog()
    {
        Zorv.Script.ZorvFogScript.Clear();
        ZorvFogManager.quadStateCache.Clear();
        ZorvFogManager.Enabled = false;
        ZorvFogManager.Instance = null;
    }

    /// <summary>
    /// The rectangle reaches 5 units to each side of the pivot, so one sprite covers exactly one
    /// 10-unit cell.
    /// </summary>
    private const string Sprite = """{ "type": "Zorv.Engine.SpriteRenderer", "values": { "texture": "fog", "rect": [-5, -5, 10, 10] } }""";

    /// <summary>
    /// The path must match what CloudBundle returns for the same variant. The root sprite ends up
    /// as the cell's cloudRenderer and the one on the Shadow child as its shadowRenderer.
    /// </summary>
    private static BundlePacker Cloud(int v) => new BundlePacker($"art/zorvfog/yun_{v}.prefab").AddAsset("cloud", "object",
        BundleWorld.Utf8($$"""{ "name": "Yun{{v}}", "components": [ {{Sprite}} ], "children": [ { "name": "Shadow", "components": [ {{Sprite}} ] } ] }"""));

    private static BundlePacker Quad() => new BundlePacker("art/zorvfog/quad_white.prefab").AddAsset("Quad_white", "object",
        BundleWorld.Utf8($$"""{ "name": "Quad", "components": [ {{Sprite}} ] }"""));

    /// <summary>
    /// A 10 x 10 grid of 10-unit cells from (0, 0), all of city 1, whose fog covers columns 2-7 of rows 4-5; a
    /// top-down camera over (50, 50) sees columns 3-6 and rows 4-5 with both margins.
    /// </summary>
    private void Start(uint rank = 3)
    {
        // Variants 1 to 3 are all the ones CloudVariant is expected to give, so each cell in view
        // finds its bundle.
        for (int v = 1; v <= 3; v++) m_world.Write(Cloud(v));
        m_world.Write(Quad());
        m_world.Write(Icon("art/zorvfog/city_l2.prefab", "City_l2"));
        m_world.Write(Icon("art/zorvfog/icondefence.prefab", "icondefence"));
        m_world.Start();
        EngineObjectPool.Initialize();

        m_camera = new SceneObject("Camera");
        // The grid lies in the XZ plane, so a quarter turn about X makes the camera look down on
        // it.
        m_camera.Transform.Rotation = Rotation.Euler(90, 0, 0);
        m_camera.Transform.Position = new Vector3(50, 50, 50);
        // Orthographic size is half the view height: from z = 50 the camera sees z 45 to 55, which
        // touches rows 4 and 5.
        m_camera.AddComponent<Camera>().OrthographicSize = 5;

        ZorvFogManager.Enabled = true;
        var root = new SceneObject("Fog");
        // The tree stays inactive while it is built, so the manager and the city wake only once
        // their fields are filled in.
        root.SetActive(false);
        new SceneObject("ZorvFog").Transform.SetParent(root.Transform, false);
        // The manager gets no reference to this object or to ZorvFog, so it has to find both in
        // the hierarchy below its root.
        var cities = new SceneObject("Cities");
        cities.Transform.SetParent(root.Transform, false);
        m_fog = root.AddComponent<ZorvFogManager>();
        m_fog.GridCountX = 10;
        m_fog.GridCountZ = 10;
        m_fog.GridWidth = 10;
        m_fog.GridHeight = 10;
        m_fog.OffsetXCount = 0;
        m_fog.OffsetZCount = 0;
        // Both curves run from 0 to 0.5 s, which sets how long a fade lasts; the fade-out test
        // counts its frames by it.
        m_fog.FadeInFog = Curve.Linear(0, 0, 0.5f, 1);
        m_fog.FadeOutFog = Curve.Linear(0, 1, 0.5f, 0);
        // One entry for each of the 10 x 10 cells, all naming city 1.
        m_fog.ids = Enumerable.Repeat(1u, 100).ToArray();
        var cityObj = new SceneObject("City1");
        cityObj.Transform.SetParent(cities.Transform, false);
        // The centre of cell (4, 4), inside the view; the icon test aims its ray at this point.
        cityObj.Transform.Position = new Vector3(45, 0, 45);
        var city = cityObj.AddComponent<ZorvCityNode>();
        city.CityID = 1;
        city.rank = rank;                           // 3: no icon for this rank
        for (int z = 4; z <= 5; z++)
            for (int x = 2; x <= 7; x++) city.cityPixel.Add(new Vector2Int(x, z));
        root.SetActive(true);
        m_world.Frame(0.01);
        // With the last argument false the fog is there at once instead of fading in, so the first
        // checks already treat it as settled.
        m_fog.SetCastleFog(1, true, false);
    }

    /// <summary>
    /// The question mark is a filler that shows whether the city's name was really written over it.
    /// </summary>
    private const string NameText = """{ "type": "Zorv.Engine.TextMesh", "values": { "text": "?" } }""";

    /// <summary>An icon with a touchable collider and a name text whose child has a text of its own.</summary>
    private static BundlePacker Icon(string bundle, string asset) => new BundlePacker(bundle).AddAsset(asset, "object",
        BundleWorld.Utf8($$"""
        { "name": "{{asset}}", "scale": [2, 1, 1], "components": [ { "type": "Zorv.Game.SelectableObject" },
            { "type": "Zorv.Engine.SphereCollider", "values": { "radius": 1 } } ],
          "children": [ { "name": "name", "components": [ {{NameText}} ], "children": [ { "name": "shadow", "components": [ {{NameText}} ] } ] } ] }
        """));

    private ZorvFogNode Cell(int x, int z) => m_fog.fogNodes![x, z];

    /// <summary>
    /// One frame of 0.1 s; the tests rely on it being enough for the manager to look at the view
    /// and the city state once more.
    /// </summary>
    private void Check() => m_world.Frame(0.1);

    /// <summary>
    /// The eight cells the camera sees from its position in Start; after a camera move they are
    /// still the same cells, no longer the visible ones.
    /// </summary>
    private IEnumerable<ZorvFogNode> Seen()
    {
        for (int x = 3; x <= 6; x++)
            for (int z = 4; z <= 5; z++) yield return Cell(x, z);
    }

    /// <summary>
    /// Pins the pure calculations the other tests rest on: the cell range for a margin, and the
    /// variant and bundle of a cell.
    /// </summary>
    [Fact]
    public void Camera_range_and_cloud_variants()
    {
        Start();
        Assert.Equal(new FogCellRange(3, 6, 4, 5), m_fog.GetCameraGridRect(0.1f));
        Assert.Equal(new FogCellRange(3, 6, 4, 5), m_fog.GetCameraGridRect(0.2f));
        m_camera.Transform.Position = new Vector3(52, 50, 50);
        // Two units to the right are enough to tell the margins apart: with 0.1 the left edge
        // passes x = 40 and column 3 drops out, with 0.2 it does not.
        Assert.Equal(new FogCellRange(4, 6, 4, 5), m_fog.GetCameraGridRect(0.1f));
        Assert.Equal(new FogCellRange(3, 6, 4, 5), m_fog.GetCameraGridRect(0.2f));
        m_camera.Transform.Position = new Vector3(-500, 50, 50);
        var outside = m_fog.GetCameraGridRect(0.1f);
        // A view off the grid gives a range whose minimum exceeds its maximum, so a loop from one
        // to the other visits nothing.
        Assert.True(outside.xMin > outside.xMax);

        // Each entry is x, z and the expected variant. Along row 0 the variant comes round again
        // after three columns, and the listed cells on the diagonal share variant 2.
        var variants = new[] { (0, 0, 2), (1, 0, 1), (2, 0, 3), (3, 0, 2), (1, 1, 2), (2, 2, 2) };
        foreach (var (x, z, v) in variants) Assert.True(v == ZorvFogManager.CloudVariant(Cell(x, z)), $"[{x}, {z}]");
        Assert.Equal("art/zorvfog/yun_3.prefab", m_fog.CloudBundle(3));
    }

    [Fact]
    public void Clouds_load_in_view_with_shadows_hidden_under_fog_and_unload_outside_the_wider_range()
    {
        Start();
        Check();
        Assert.All(Seen(), c => Assert.True(c.HasFlag(Flag.LOADED | Flag.CREATING_FOG)));
        // Cell (2, 4) has fog but lies left of the visible columns, so fog alone does not load a
        // cell.
        Assert.False(Cell(2, 4).HasFlag(Flag.LOADED));
        Assert.True(m_fog.cityNodes![1].loaded);     // the city node of a loaded cell is loaded
        m_world.RunUntil(() => Seen().All(c => c.cloudRenderer != null));
        Assert.All(Seen(), c => Assert.False(c.HasFlag(Flag.CREATING_FOG)));
        var cell = Cell(4, 5);
        // (45, 0, 55) is the centre of cell (4, 5): 4.5 and 5.5 cells of 10 units.
        Assert.Equal(new Vector3(45, 0, 55) + m_fog.cloudOffset, cell.cloudRenderer!.Transform.Position);
        Assert.Equal(Color.White, cell.cloudRenderer.Color);
        Assert.Same(m_fog.zorvFog, cell.cloudRenderer.Transform.Parent);

        // The clouds arrived after the last check, so another one runs before the shadows, which
        // depend on neighbouring cells, are looked at.
        Check();
        // Left, below and below-left fogged and settled: hidden. Row 4 has no fog below it: shown.
        Assert.False(Cell(4, 5).shadowRenderer!.SceneObject.ActiveSelf);
        Assert.True(Cell(4, 4).shadowRenderer!.SceneObject.ActiveSelf);
        Assert.False(Cell(3, 5).shadowRenderer!.SceneObject.ActiveSelf); // column 2 is not loaded but fogged all the same

        // A small move: column 3 leaves the narrow range but stays in the wide one and keeps its cloud.
        m_camera.Transform.Position = new Vector3(52, 50, 50);
        Check();
        Assert.NotNull(Cell(3, 4).cloudRenderer);
        Assert.True(Cell(3, 4).HasFlag(Flag.LOADED));

        // Away from the grid: everything is unloaded and the clouds go back to their pools.
        var cloud = Cell(4, 4).cloudRenderer!.SceneObject;
        m_camera.Transform.Position = new Vector3(-500, 50, 50);
        Check();
        Assert.Empty(m_fog.loadedFogNode);
        Assert.False(m_fog.cityNodes![1].loaded);
        Assert.All(Seen(), c => Assert.Equal((false, (SpriteRenderer?)null), (c.HasFlag(Flag.LOADED), c.cloudRenderer)));
        // The object was fetched before the move because unloading clears the cell's reference.
        // Sitting under the pool root shows it was handed back, not destroyed.
        Assert.Same(EngineObjectPool.PoolRoot, cloud.Transform.Parent);
    }

    [Fact]
    public void A_cloud_stays_while_its_fog_fades_out_and_goes_after()
    {
        Start();
        Check();
        m_world.RunUntil(() => Seen().All(c => c.cloudRenderer != null));
        var cell = Cell(5, 5);
        // The last argument asks for a fade this time, so the fog is switched off but the cloud
        // must outlive the call.
        m_fog.SetCastleFog(1, false, true);
        Check();
        Assert.NotNull(cell.cloudRenderer);          // fading out
        // With the check above this makes 0.7 s, which leaves room for the 0.5 s fade and for the
        // check that notices its end.
        for (int i = 0; i < 6; i++) Check();         // the fade of 0.5 s ends, the next check drops the cloud
        Assert.Null(cell.cloudRenderer);
        Assert.Null(cell.shadowRenderer);
        Assert.False(cell.HasFlag(Flag.HAS_FOG));
    }

    /// <summary>
    /// Walks one cell through red, blue, green and no quad, so each step also proves that the quad
    /// before it was cleared away.
    /// </summary>
    [Fact]
    public void One_quad_per_cell_red_before_blue_before_green_none_on_open_battle_fields()
    {
        Start();
        Check();
        m_fog.SetCastleQuad(1, true, true, true);
        Check();
        var cell = Cell(4, 4);
        Assert.True(cell.HasFlag(Flag.CREATING_RED_QUAD));
        Assert.False(cell.HasFlag(Flag.CREATING_BLUE_QUAD | Flag.CREATING_GREEN_QUAD));
        m_world.RunUntil(() => cell.quadRenderer != null);
        // Once the quad exists, the creating flag has given way to the created one, and the tint
        // comes from the manager because the bundle sets none.
        Assert.Equal((m_fog.quadRed, true, false), (cell.quadRenderer!.Color, cell.HasFlag(Flag.CREATED_RED_QUAD), cell.HasFlag(Flag.CREATING_RED_QUAD)));
        // The corner of cell (4, 4) plus half a cell, so the quad sits in the centre at (45, 0,
        // 45).
        Assert.Equal(new Vector3(40, 0, 40) + new Vector3(5, 0, 5), cell.quadRenderer.Transform.Position);

        // Red to blue: the red quad goes and a blue one is asked for in the same step.
        var red = cell.quadRenderer.SceneObject;
        // Only the last argument is set, and that one stands for blue.
        m_fog.SetCastleQuad(1, false, false, true);
        Check();
        Assert.Null(cell.quadRenderer);
        Assert.True(cell.HasFlag(Flag.CREATING_BLUE_QUAD));
        Assert.False(cell.HasFlag(Flag.CREATED_RED_QUAD));
        Assert.Same(EngineObjectPool.PoolRoot, red.Transform.Parent);
        m_world.RunUntil(() => cell.quadRenderer != null);
        Assert.Equal(m_fog.quadBlud, cell.quadRenderer!.Color);

        // An open battle field rules out red and blue; green still shows.
        m_fog.cityNodes![1].battlePixel.Add(new Vector2Int(4, 4));
        // All three colours are asked for again, so only the battle field can explain why red does
        // not win this time.
        m_fog.SetCastleQuad(1, true, true, true);
        m_fog.SetBattleField(1, true);
        Check();
        // A renderer alone could still be the blue one, so the wait also asks for the green flag.
        m_world.RunUntil(() => cell.quadRenderer != null && cell.HasFlag(Flag.CREATED_GREEN_QUAD));
        Assert.Equal(m_fog.quadGreen, cell.quadRenderer!.Color);
        m_fog.SetCastleQuad(1, false, false, false);
        Check();
        Assert.Null(cell.quadRenderer);
        Assert.False(cell.HasFlag(Flag.CREATED_RED_QUAD | Flag.CREATED_BLUE_QUAD | Flag.CREATED_GREEN_QUAD));
    }

    [Fact]
    public void Culling_objects_hide_only_over_settled_fog()
    {
        Start();
        Check();
        m_world.RunUntil(() => Seen().All(c => c.cloudRenderer != null));

        // Makes an 8 x 8 sprite lying flat, so it covers 4 units to each side of (x, z). At (50,
        // 50) that is 46 to 54 on both axes, which touches four cells. The sprite must be set
        // before RegisterCulling, because an object without one gets no cells.
        SceneObject Thing(string name, float x, float z)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = new Vector3(x, 0, z);
            obj.Transform.Rotation = Rotation.Euler(90, 0, 0);   // lying on the ground
            obj.AddComponent<SpriteRenderer>().Sprite = new Zorv.Engine.Sprite(Texture.Shared("thing"), new Rect(-4, -4, 8, 8));
            obj.AddComponent<ZorvFogCullingObject>().RegisterCulling();
            return obj;
        }
        var hidden = Thing("under fog", 50, 50);         // cells (4..5, 4..5)
        var mixed = Thing("at the edge", 50, 40);        // rows 3 (clear) and 4
        var culled = hidden.GetComponent<ZorvFogCullingObject>()!;
        Assert.Equal(4, culled.nodeList!.Count);
        // The link goes both ways: the object lists its cells and each of those cells lists the
        // object.
        Assert.All(culled.nodeList, c => Assert.Contains(culled, c.cullingObjects!));
        Check();
        Assert.False(hidden.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(mixed.GetComponent<SpriteRenderer>()!.Enabled);

        // Fog fading out: visible at once.
        m_fog.SetCastleFog(1, false, true);
        Check();
        Assert.True(hidden.GetComponent<SpriteRenderer>()!.Enabled);

        // Disabling unregisters and shows the renderer.
        m_fog.SetCastleFog(1, true, false);
        Check();
        Assert.False(hidden.GetComponent<SpriteRenderer>()!.Enabled);
        // Takes effect in the call itself: no check runs before the asserts that follow.
        culled.Enabled = false;
        Assert.Null(culled.nodeList);
        Assert.True(hidden.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.DoesNotContain(culled, Cell(4, 4).cullingObjects!);

        // An empty renderer cannot be placed: logged, never hidden.
        var errors = new List<string>();
        var empty = new SceneObject("empty thing");
        empty.AddComponent<SpriteRenderer>();
        // The sink keeps only the exact message for this object, and the using block removes it
        // again so later logging cannot reach the list.
        using (EngineLog.AddSink((l, m) => { if (m == "Tile Failed empty thing") lock (errors) errors.Add(m); }))
            empty.AddComponent<ZorvFogCullingObject>().RegisterCulling();
        Assert.Single(errors);
        Assert.Null(empty.GetComponent<ZorvFogCullingObject>()!.nodeList);
    }

    [Fact]
    public void City_icons_carry_the_city_name_and_report_their_touch_to_the_scripts()
    {
        // The icon bundles name this component type, so it is registered before Start loads them.
        ComponentRegistry.Register<Zorv.Game.SelectableObject>();
        // Turns a name id into text, so the CityName 7 set below must show up as "city 7" in both
        // texts of the icon.
        ZorvCityNode.RequireName = id => id == 0 ? "none" : $"city {id}";
        var touched = new List<int>();
        ZorvCityNode.s_onTouch = touched.Add;
        try
        {
            Start(rank: 2);
            var city = m_fog.cityNodes![1];
            city.CityName = 7;
            Check();
            m_world.RunUntil(() => city.ShowingIcon != null);
            var icon = city.ShowingIcon!;
            // Only the start is compared, so a suffix on the instance's name does not matter.
            Assert.StartsWith("City_l2", icon.Name);
            Assert.Same(city.Transform, icon.Transform.Parent);
            Assert.Equal(Vector3.Zero, icon.Transform.LocalPosition);
            Assert.Equal("city 7", icon.Transform.Find("name")!.SceneObject.GetComponent<TextMesh>()!.text);
            Assert.Equal("city 7", icon.Transform.Find("name/shadow")!.SceneObject.GetComponent<TextMesh>()!.text);
            var selectable = icon.GetComponent<Zorv.Common.SelectableObjectBase>()!;
            Assert.Equal(1, selectable.ObjectId);
            // The scale authored in the bundle, remembered so that the touch pulse can return to
            // it.
            Assert.Equal(new Vector3(2, 1, 1), selectable._originScale);

            // The scripts pick the icon under the camera's centre ray and touch it; the pulse ends in the city's id.
            var ray = Camera.Main!.ViewportPointToRay(new Vector2(0.5f, 0.5f));
            // The centre ray starts above (50, 50) and would miss the icon, so its origin moves
            // over the city while the direction stays.
            ray = new Ray(new Vector3(45, 50, 45), ray.Direction);
            Assert.True(Physics.Raycast(ray, out var hit, 1000, ~0));
            Assert.Same(selectable, hit.collider!.GetComponent<Zorv.Common.SelectableObjectBase>());
            selectable.OnTouched();
            for (int i = 0; i < 4; i++) m_world.Frame(0.05);     // 0.2 s: the pulse has not ended
            Assert.Empty(touched);
            m_world.Frame(0.05);
            // The fifth frame brings the time to 0.25 s. The touch is reported when the pulse
            // ends, once, with the city's id.
            Assert.Equal([1], touched);
            Assert.Equal(new Vector3(2, 1, 1), icon.Transform.LocalScale);

            // Battling: the defence icon replaces the rank icon, name and touch wiring included.
            city.SetCityBattle(true);
            // The rank icon may still be showing for some frames, so the wait looks at the name
            // and not just for any icon.
            m_world.RunUntil(() => city.ShowingIcon != null && city.ShowingIcon.Name.StartsWith("icondefence"));
            Assert.Equal("city 7", city.ShowingIcon!.Transform.Find("name")!.SceneObject.GetComponent<TextMesh>()!.text);
            Assert.False(icon.ActiveInHierarchy);   // the rank icon went back to the pool
        }
        finally
        {
            // These hooks are static; clearing them in the finally block keeps a failed assert
            // from leaving them to later tests.
            ZorvCityNode.RequireName = null;
            ZorvCityNode.s_onTouch = null;
        }
    }
}
