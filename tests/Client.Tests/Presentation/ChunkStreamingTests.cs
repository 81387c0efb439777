/*
 * Runs the chunk streaming code against small asset bundles made for the test, and checks which
 * chunks load, where their objects land and that they go back to the pool. A test writes its
 * bundles into the BundleWorld before starting it, places the camera, builds chunk loaders by hand
 * and then steps frames itself until the awaited state is reached. Loading finishes over several
 * frames, so results are read after RunUntil, and Settle adds frames in which a wrong late arrival
 * would show. The managers keep their instance and pending requests in static fields, so these are
 * cleared before and after each test.
 */
using System.Numerics;
using Client.Tests.Assets;
using Scene;
using Zorv.AssetBundles;
using Zorv.Base;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Script;

namespace Client.Tests.Presentation;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that, because they
/// write static state such as SceneChunkManager.Instance and the decoder and component registries.
/// </summary>
[Collection(AssetsCollection.Name)]
public sealed class ChunkStreamingTests : IDisposable
{
    private readonly BundleWorld m_world = new();
    /// <summary>
    /// Null until the first call of Camera(x, z), which creates the object; later calls move that
    /// same object.
    /// </summary>
    private SceneObject m_camera = null!;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this constructor and Dispose
    /// bracket a single test.
    /// </summary>
    public ChunkStreamingTests() => Reset();

    public void Dispose()
    {
        // The world goes first, so whatever its teardown still does to the static fields is wiped
        // by the Reset that follows.
        m_world.Dispose();
        Reset();
    }

    private static void Reset()
    {
        SceneChunkManager.Instance = null;
        // Zero means that no start position is pending; the manager puts the field back to zero
        // once it has used one.
        SceneChunkManager.startPos = Vector3.Zero;
        SceneChunkManager.replaceTexture = null;
        BattleFieldChunkManager.Instance = null;
        // Holds the battle field sets asked for while no manager exists. An entry left over from
        // another test would load a set nobody asked for here.
        BattleFieldChunkManager.loadedCache.Clear();
    }

    /// <summary>
    /// The grid covers 0 to 80 units on x and z, with cell (x, z) placed at (10x, 0, 10z).
    /// </summary>
    private const int Count = 8;
    private const float Size = 10;

    /// <summary>
    /// With two dollar signs in front of the raw string, single braces are plain JSON and double
    /// braces insert a value.
    /// </summary>
    private static BundlePacker Ground(string bundle, string color) => new BundlePacker(bundle).AddAsset("ground", "object",
        BundleWorld.Utf8($$"""
        { "name": "{{bundle}}", "components": [ { "type": "Zorv.Engine.MeshFilter", "values": { "mesh": "quad" } },
                                            { "type": "Zorv.Engine.MeshRenderer", "values": { "color": "{{color}}" } } ] }
        """));

    /// <summary>
    /// The scale of 3 is a marker: it shows whether a loader overwrote the template's own scale.
    /// The extra text is spliced in behind the first component, so it must start with a comma.
    /// </summary>
    private static BundlePacker Thing(string bundle, string extra = "", string tag = "Untagged") => new BundlePacker(bundle).AddAsset("thing", "object",
        BundleWorld.Utf8($$"""
        { "name": "Thing", "tag": "{{tag}}", "scale": [3, 3, 3],
          "components": [ { "type": "Zorv.Engine.SpriteRenderer", "values": { "texture": "tree", "rect": [-1, 0, 2, 2] } } {{extra}} ] }
        """));

    /// <summary>Terrain and water for every cell of the 8 x 8 grid, the outer water, and one decoration bundle.</summary>
    private void WriteMapBundles()
    {
        // Makes 64 terrain and 64 water bundles. Cells at index -1 or 8 get none of their own and
        // fall back on the outer water.
        for (int x = 0; x < Count; x++)
            for (int z = 0; z < Count; z++)
            {
                m_world.Write(Ground($"map/terrain/terrain_{x}_{z}.prefab", "#3a7a30"));
                m_world.Write(Ground($"map/water/water_{x}_{z}.prefab", "#2050a0"));
            }
        m_world.Write(Ground(SceneChunkLoader.OuterWater, "#103070"));
        m_world.Write(Thing("map/deco/tree.prefab"));
    }

    /// <summary>
    /// Places n trees at (1, 0.5, 2), (2, 0.5, 2) and so on, counted from the chunk because
    /// relative is set. instanceCount has to equal the number of instances, since progress is
    /// (objects arrived + terrain + water) / (instanceCount + 2).
    /// </summary>
    private static SceneChunkData Trees(int n)
    {
        var data = new SceneChunkData();
        var entry = new SceneChunkData.TemplateEntry { assetbundle = "map/deco/tree.prefab" };
        for (int i = 0; i < n; i++) entry.instance.Add(new Vector3(1 + i, 0.5f, 2));
        data.data.Add(entry);
        data.instanceCount = n;
        data.relative = true;
        return data;
    }

    /// <summary>A top-down camera over (x, z): with the default margins it loads and keeps 4 x 2 chunks of 10 units.</summary>
    private void Camera(float x, float z)
    {
        if (m_camera == null)
        {
            m_camera = new SceneObject("MainCamera");
            m_camera.Transform.Rotation = Rotation.Euler(90, 0, 0);
            // OrthographicSize is half the height of the view, so the camera sees 10 units along
            // z, one chunk's length. The height of 50 does not change that.
            m_camera.AddComponent<Zorv.Engine.Camera>().OrthographicSize = 5;
        }
        m_camera.Transform.Position = new Vector3(x, 50, z);
    }

    private SceneChunkManager Map(int trees = 2, bool outerRing = false)
    {
        var root = new SceneObject("Chunks");
        // The root stays inactive while the tree is built, so that sizes, paths, indices and chunk
        // data are all set before the manager and the loaders begin to run.
        root.SetActive(false);
        var manager = root.AddComponent<SceneChunkManager>();
        manager.ChunkSizeX = manager.ChunkSizeZ = Size;
        manager.ChunkCountX = manager.ChunkCountZ = Count;
        manager.terrainPath = "map/terrain";
        manager.waterPath = "map/water";
        // With the outer ring the indices run from -1 to 8, which makes 100 loaders instead of 64,
        // so a camera past the grid's edge still finds chunks to load.
        int from = outerRing ? -1 : 0, to = outerRing ? Count : Count - 1;
        for (int x = from; x <= to; x++)
            for (int z = from; z <= to; z++)
            {
                var cell = new SceneObject($"Chunk_{x}_{z}");
                cell.Transform.SetParent(root.Transform, false);
                cell.Transform.Position = new Vector3(x * Size, 0, z * Size);
                var loader = cell.AddComponent<SceneChunkLoader>();
                loader.index = [x, z];
                loader.chunkData = Trees(trees);
            }
        root.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Sorted text lets a set of chunks be compared whatever order they were loaded in. Cells must
    /// sort with the same comparer, or equal sets would give different strings.
    /// </summary>
    private static string Names(IEnumerable<SceneChunkLoader> loaders) =>
        string.Join(" ", loaders.Select(l => $"{l.index[0]},{l.index[1]}").OrderBy(s => s, StringComparer.Ordinal));

    /// <summary>
    /// Both bounds are inclusive: Cells(2, 5, 3, 4) names 4 x 2 = 8 cells.
    /// </summary>
    private static string Cells(int x0, int x1, int z0, int z1)
    {
        var names = new List<string>();
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++) names.Add($"{x},{z}");
        return string.Join(" ", names.OrderBy(s => s, StringComparer.Ordinal));
    }

    /// <summary>
    /// Drives single loaders by hand through load, unload and a reload that overtakes an earlier
    /// load, with the camera far away so that the manager does not interfere.
    /// </summary>
    [Fact]
    public void A_chunk_loads_its_terrain_water_and_decorations_and_gives_them_back()
    {
        WriteMapBundles();
        m_world.Start();
        EngineObjectPool.Initialize();
        Camera(-500, -500);                          // nothing in view: the test drives the loaders itself
        var manager = Map();
        m_world.Frame();
        // The key is a fresh collection holding 3 and 7, so the index is searched by content and
        // not by reference.
        var inGrid = manager.index[[3, 7]];
        var outside = new SceneObject("Chunk_-1_3");
        outside.Transform.SetParent(manager.Transform, false);
        var outer = outside.AddComponent<SceneChunkLoader>();
        // This parent is already active, so the index has to be set before the next frame, by the
        // end of which the loader is found in the manager under that key.
        outer.index = [-1, 3];
        m_world.Frame();
        Assert.Same(outer, manager.index[[-1, 3]]);

        // Outside the grid: no terrain (done at once) and the outer water.
        outer.LoadTerrain();
        Assert.True(outer.terrainLoaded);
        outer.LoadWater();
        outer.Load();
        Assert.Equal(0.5f, outer.GetLoadingProgress());         // (0 + 1 + 0) / (0 + 2)
        m_world.RunUntil(() => outer.waterLoaded);
        var water = outer.Transform.GetChild(0).SceneObject;
        // The new cell was never moved from its parent's origin, so this position comes from the
        // index times the chunk size: -1 x 10 and 3 x 10.
        Assert.Equal(new Vector3(-10, 0, 30), water.Transform.Position);
        Assert.NotNull(EngineObjectPool.FindPool(SceneChunkLoader.OuterWater, ""));

        // Inside: terrain at (size x, 0, size z) scaled to the chunk, decorations relative to the chunk.
        inGrid.LoadTerrain();
        inGrid.LoadWater();
        inGrid.Load();
        // Nothing arrives within the calls themselves. Progress reaches 1 when two trees, terrain
        // and water are there: (2 + 1 + 1) / (2 + 2).
        Assert.Equal(0f, inGrid.GetLoadingProgress());
        m_world.RunUntil(() => inGrid.GetLoadingProgress() >= 1);
        Assert.Equal(1f, inGrid.GetLoadingProgress());
        Assert.NotNull(inGrid.terrain);
        Assert.Equal(new Vector3(30, 0, 70), inGrid.terrain!.Transform.Position);
        Assert.Equal(new Vector3(10, 1, 10), inGrid.terrain.Transform.LocalScale);
        // Comparing the masked value with the mask demands that all bits of 0x34 are set, while
        // other flags may be present.
        Assert.Equal(0x34, inGrid.terrain.MeshMaterial!.HideFlags & 0x34);
        var trees = inGrid.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("Thing")).ToList();
        Assert.Equal(2, trees.Count);
        // The chunk's corner (30, 0, 70) plus the instance's (1, 0.5, 2), with the height of 0.5
        // dropped to 0.
        Assert.Contains(trees, t => t.Transform.Position == new Vector3(31, 0, 72));
        // The template's scale of 3 has been replaced.
        Assert.All(trees, t => Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), t.Transform.LocalScale));
        Assert.All(trees, t => Assert.Equal(TileMapSettings.TileBaseRotate, t.Transform.Rotation));

        // Unloading gives every child back to the pool; a reload waits for new terrain and water.
        inGrid.UnLoad();
        Assert.Equal(0, inGrid.Transform.ChildCount);
        Assert.Equal((0, false, false, false), (inGrid.loadedCounter, inGrid.loaded, inGrid.terrainLoaded, inGrid.waterLoaded));
        // The outer chunk was not unloaded, so its water is still its child and is not among these
        // four.
        Assert.Equal(4, EngineObjectPool.PoolRoot!.ChildCount);       // terrain, water and two trees wait in the pool

        // A chunk reloaded before its objects arrived takes only the new load's objects.
        inGrid.LoadTerrain();
        inGrid.LoadWater();
        inGrid.Load();
        // Unloads while the first load's objects may still be on their way; they must not be
        // counted towards the load started next.
        inGrid.UnLoad();
        inGrid.LoadTerrain();
        inGrid.LoadWater();
        inGrid.Load();
        m_world.RunUntil(() => inGrid.GetLoadingProgress() >= 1);
        // Extra frames for late objects of the cancelled load. Had they been accepted, the chunk
        // would hold more than four children.
        m_world.Settle(10);
        Assert.Equal(1f, inGrid.GetLoadingProgress());
        Assert.Equal(4, inGrid.Transform.ChildCount);
    }

    /// <summary>
    /// Follows the manager's cycle of checking the view, loading and unloading, first for a camera
    /// that stands still and then along a path that would expose objects piling up.
    /// </summary>
    [Fact]
    public void The_manager_streams_the_chunks_around_the_camera_with_flat_memory_over_a_long_path()
    {
        WriteMapBundles();
        m_world.Start();
        EngineObjectPool.Initialize();
        Camera(40, 40);
        var manager = Map(trees: 3, outerRing: true);
        Assert.Equal(0f, manager.GetLoadingProgress());
        // The rectangle holds the first x and z and the last x and z, inclusive: columns 2 to 5,
        // rows 3 to 4. At this spot both margins give the same eight cells.
        Assert.Equal(new SceneChunkManager.RectInt(2, 3, 5, 4), manager.GetRect(0.1f));
        Assert.Equal(new SceneChunkManager.RectInt(2, 3, 5, 4), manager.GetRect(0.2f));

        // The first check queues the 8 cells in view, z outer and x inner; one chunk starts per cycle.
        var progress = new List<float>();
        m_world.Frame();   // check (the task's first, empty step ran at the manager's creation)
        Assert.Equal("2,3 3,3 4,3 5,3 2,4 3,4 4,4 5,4", string.Join(" ", manager.chunkToLoad.Select(l => $"{l.index[0]},{l.index[1]}")));
        // The manager reports 0 before its first check, 1 when all chunks are queued and 101 when
        // all are complete.
        Assert.Equal(1f, manager.GetLoadingProgress());          // all queued, none loading
        m_world.Frame();   // loading
        Assert.Single(manager.chunkLoaded);
        m_world.RunUntil(() =>
        {
            progress.Add(manager.GetLoadingProgress());
            return manager.chunkToLoad.Count == 0 && manager.chunkLoaded.All(l => l.GetLoadingProgress() >= 1);
        });
        Assert.Equal(101f, manager.GetLoadingProgress(), 3);
        Assert.Equal(Cells(2, 5, 3, 4), Names(manager.chunkLoaded));
        // The small tolerance absorbs float rounding between two sums of the same parts.
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1] - 1e-3f, "the progress never goes back while the view stands");
        Assert.Equal(101f, Zorv.Script.Utility.GetSceneLoadingProgress(), 3);

        // An object waits in the pool or hangs under a chunk, so the sum is the number made so
        // far. Objects still loading are in neither place, which is why this is read after the
        // queues have drained.
        int LiveObjects() => EngineObjectPool.PoolRoot!.ChildCount
            + manager.index.Values.Sum(l => l.Transform.ChildCount);

        // A long path: across the map and back, three times, past the grid's edge. The chunks behind the camera
        // go back to the pool, so the objects made stay what the widest view needs.
        var path = new List<Vector2>();
        // The way out runs from (0, 5) to (80, 77) and the way back from (80, 8) to (0, 80), so a
        // lap crosses the map on both diagonals. Each leg has 17 points, which makes 34 a lap and
        // 102 in all.
        for (int lap = 0; lap < 3; lap++)
        {
            for (float x = 0; x <= 80; x += 5) path.Add(new Vector2(x, 5 + x * 0.9f));
            for (float x = 80; x >= 0; x -= 5) path.Add(new Vector2(x, 80 - x * 0.9f));
        }
        var perLap = new List<int>();
        int step = 0;
        foreach (var p in path)
        {
            Camera(p.X, p.Y);
            // Without these frames the wait below could pass at once, because the queues are still
            // empty from the previous view.
            for (int f = 0; f < 3; f++) m_world.Frame();         // one whole cycle sees the new view
            m_world.RunUntil(() => manager.chunkToLoad.Count == 0 && manager.chunkToUnload.Count == 0
                                    && manager.chunkLoaded.All(l => l.GetLoadingProgress() >= 1));
            m_world.Frame();
            // Samples after steps 34, 68 and 102, the last point of each lap, so the counts are
            // taken at the same camera position.
            if (++step % (path.Count / 3) == 0) perLap.Add(LiveObjects());
            // Never more than the unload range's chunks are loaded (5 x 3 at most with this camera), plus the one in hand.
            Assert.True(manager.index.Values.Count(l => l.loaded) <= 5 * 3 + 1, $"at {p}");
        }
        // The first lap comes from the start view, the later ones from the path's own end: from then on equal.
        Assert.Equal(3, perLap.Count);
        Assert.Equal(perLap[1], perLap[2]);
        // At most one terrain and one water object per grid cell (each has its own bundle), and the shared
        // decorations and outer water of no more chunks than a view holds.
        Assert.True(perLap[2] <= Count * Count * 2 + (5 * 3 + 1) * 4, $"{perLap[2]} objects");

        // Back at the start: exactly the start view is loaded, and everything else went back.
        Camera(40, 40);
        // Empty queues alone could be left over from the last view, so the wait also compares the
        // loaded cells with the expected ones.
        m_world.RunUntil(() => manager.chunkToUnload.Count == 0 && manager.chunkToLoad.Count == 0
                                && manager.chunkLoaded.All(l => l.GetLoadingProgress() >= 1) && Names(manager.chunkLoaded) == Cells(2, 5, 3, 4));
        m_world.Settle(6);
        Assert.Equal(Cells(2, 5, 3, 4), Names(manager.index.Values.Where(l => l.loaded)));
        Assert.All(manager.index.Values.Where(l => !l.loaded), l => Assert.Equal(0, l.Transform.ChildCount));
        Assert.True(LiveObjects() <= perLap[2] + 8 * 4, "the way back adds at most one view's objects");
    }

    /// <summary>
    /// Sets the counters and lists by hand to pin down the progress arithmetic. No bundles are
    /// written, so no arriving object can change the numbers.
    /// </summary>
    [Fact]
    public void Loading_progress_of_chunks_and_of_the_manager()
    {
        m_world.Start();
        Camera(-500, -500);
        var manager = Map(trees: 6);
        m_world.Frame();
        var a = manager.index[[0, 0]];
        var b = manager.index[[1, 0]];
        a.loadedCounter = 3;
        a.terrainLoaded = true;
        Assert.Equal(0.5f, a.GetLoadingProgress());              // (3 + 1 + 0) / 8
        manager.chunkToLoad.AddRange([a, b]);
        Assert.Equal(1f, manager.GetLoadingProgress());
        manager.chunkToLoad.Remove(a);
        manager.chunkLoaded.Add(a);
        // Two chunks are known. Leaving the queue earns a its 0.1, and being half complete earns
        // 0.2 of its 0.4, so the result is 0.3 x 100 + 1.
        Assert.Equal(31f, manager.GetLoadingProgress(), 4);      // (0.2 / 2 + 0.8 / 2 x 0.5) x 100 + 1
        // An incomplete chunk holds back the next one.
        manager.DoLoading();
        Assert.Equal([b], manager.chunkToLoad);
        // Brings a to (6 + 1 + 1) / 8 = 1, which lets DoLoading take b from the queue.
        a.loadedCounter = 6;
        a.waterLoaded = true;
        manager.DoLoading();
        Assert.Empty(manager.chunkToLoad);
        // The flag tells that loading was started, not that anything has arrived; here there is no
        // bundle that could arrive.
        Assert.True(b.loaded);
    }

    /// <summary>
    /// Covers two separate things: a start position that is used up by the first manager, and a
    /// chunk entry that names no bundle.
    /// </summary>
    [Fact]
    public void The_start_position_moves_the_camera_once_and_entries_without_a_bundle_are_logged()
    {
        m_world.Write(Thing("map/deco/tree.prefab"));
        m_world.Start();
        EngineObjectPool.Initialize();
        Camera(0, 0);
        // A tilted and turned camera does not stand above the point it looks at, so the test
        // compares where the centre ray meets the ground instead of the camera's position.
        m_camera.Transform.Rotation = Rotation.Euler(50, 45, 0);
        // The arguments are hundredths of a unit: 1000 and 2000 become 10 and 20.
        Zorv.Script.Utility.SetStartPosition(1000, 2000);
        Assert.Equal(new Vector3(10, 0, 20), SceneChunkManager.startPos);
        // No frame runs between this call and the checks, so the camera is moved while the manager
        // is being activated.
        var manager = Map(trees: 0);
        var g = SceneChunkManager.Ground(Zorv.Engine.Camera.Main!.ViewportPointToRay(new Vector2(0.5f, 0.5f)));
        Assert.True(Vector3.Distance(new Vector3(10, 0, 20), g) < 1e-3f, g.ToString());
        Assert.Equal(Vector3.Zero, SceneChunkManager.startPos);
        var before = m_camera.Transform.Position;
        UnityLikeDestroy(manager);
        // A second manager finds no pending start position and must leave the camera where it is.
        Map(trees: 0);
        Assert.Equal(before, m_camera.Transform.Position);

        // An entry without a bundle: logged and skipped, its instances never arrive.
        var errors = new List<string>();
        var loaderObj = new SceneObject("Broken");
        var loader = loaderObj.AddComponent<ChunkLoader>();
        loader.chunkData = Trees(2);
        loader.chunkData.data.Insert(0, new SceneChunkData.TemplateEntry { instance = [Vector3.One] });
        // The count includes the instance of the broken entry, so loadedCounter stops at 2 of 3
        // and the chunk never becomes complete.
        loader.chunkData.instanceCount = 3;
        // The sink lives just for the call, so the message has to be logged inside Load itself.
        // The lock covers messages logged from other threads.
        using (EngineLog.AddSink((l, m) => { if (m.StartsWith("没有ab信息")) lock (errors) errors.Add(m); }))
            loader.Load();
        Assert.Equal(["没有ab信息，无法加载, Broken"], errors);
        m_world.RunUntil(() => loader.loadedCounter == 2);
        m_world.Settle(5);
        Assert.Equal(2, loader.loadedCounter);
        Assert.True(loader.loaded);
    }

    /// <summary>
    /// Destroys at once, without waiting for a frame. The static instance must be cleared by it,
    /// and the scene's progress then reads 0.
    /// </summary>
    private void UnityLikeDestroy(SceneChunkManager manager)
    {
        EngineObject.DestroyNow(manager.SceneObject);
        Assert.Null(SceneChunkManager.Instance);
        Assert.Equal(0f, Zorv.Script.Utility.GetSceneLoadingProgress());
    }

    [Fact]
    public void Battle_field_sets_wait_for_their_manager_and_an_unload_cancels_a_waiting_load()
    {
        m_world.Write(Thing("map/deco/tree.prefab"));
        m_world.Start();
        EngineObjectPool.Initialize();
        // No manager exists yet, so these calls can only be remembered. Set 7 is asked for and
        // withdrawn, which leaves set 3 alone waiting.
        BattleFieldChunkScript.LoadBattleFieldChunk(7);
        BattleFieldChunkScript.UnloadBattleFieldChunk(7);
        BattleFieldChunkScript.LoadBattleFieldChunk(3);
        var root = new SceneObject("Field");
        root.SetActive(false);
        var manager = root.AddComponent<BattleFieldChunkManager>();
        // Gives the set its id and a single tree while the root is still inactive, so that the
        // manager finds both when it starts.
        BattleFieldChunkLoader Set(int id)
        {
            var obj = new SceneObject($"Set{id}");
            obj.Transform.SetParent(root.Transform, false);
            var l = obj.AddComponent<BattleFieldChunkLoader>();
            l.id = id;
            l.chunkData = Trees(1);
            return l;
        }
        var three = Set(3);
        var seven = Set(7);
        root.SetActive(true);
        Assert.Null(BattleFieldChunkManager.Instance);           // set at start
        m_world.Frame();
        Assert.Same(manager, BattleFieldChunkManager.Instance);
        Assert.True(three.loaded);
        Assert.False(seven.loaded);
        // The manager empties the waiting list once it has acted on it; requests made from here on
        // start loading within the call.
        Assert.Empty(BattleFieldChunkManager.loadedCache);

        BattleFieldChunkScript.LoadBattleFieldChunk(7);
        BattleFieldChunkScript.LoadBattleFieldChunk(99);         // not registered: nothing
        Assert.True(seven.loaded);
        // Waits for the set's one tree, so that the unload below has an object to give back.
        m_world.RunUntil(() => seven.loadedCounter == 1);
        BattleFieldChunkScript.UnloadBattleFieldChunk(7);
        Assert.Equal(0, seven.Transform.ChildCount);
        EngineObject.DestroyNow(root);
        Assert.Null(BattleFieldChunkManager.Instance);
    }

    [Fact]
    public void Splat_textures_switch_to_their_replacements_and_back()
    {
        // The decoder ignores the bytes and puts the asset's name into the texture's name, so the
        // test can tell which replacement has arrived.
        AssetDecoders.Register("testtexture", (name, _, _) => Texture.Shared("replacement-" + name));
        WriteMapBundles();
        m_world.Write(new BundlePacker("art/maps/texturessingle/snow.tga").AddAsset("snow", "testtexture", [1]));
        m_world.Start();
        EngineObjectPool.Initialize();
        Camera(5, 5);
        var manager = Map(trees: 0);
        var grass = Texture.Shared("grass");
        var rock = Texture.Shared("rock");
        // The count is checked first because All is true for an empty list and would end the wait
        // before any chunk is loaded.
        m_world.RunUntil(() => manager.chunkLoaded.Count > 0 && manager.chunkLoaded.All(l => l.GetLoadingProgress() >= 1));
        var chunk = manager.chunkLoaded[0];
        var material = chunk.terrain!.MeshMaterial!;
        // Slot 0 gets a texture that will have a replacement and slot 2 one that will not, to show
        // that slots are switched one by one.
        material.SetTexture("_Splat0", grass);
        material.SetTexture("_Splat2", rock);

        // Nothing registered: nothing changes.
        SceneLua.SwitchTexture();
        m_world.Settle(5);
        Assert.Same(grass, material.GetTexture("_Splat0"));

        SceneLua.RestoreTexture();
        SceneLua.RegisterReplaceTexture("grass", "nowhere");
        SceneLua.RegisterReplaceTexture("grass", "snow");         // replaces the earlier entry
        Assert.Equal("snow", SceneChunkManager.GetReplaceTexture("grass"));
        Assert.Null(SceneChunkManager.GetReplaceTexture("rock"));
        SceneLua.SwitchTexture();
        Assert.True(manager.IsTextureSwitched());
        // The replacement comes from a bundle and takes frames to arrive, while restoring below
        // takes effect within the call.
        m_world.RunUntil(() => material.GetTexture("_Splat0") != grass);
        Assert.Equal("replacement-snow", material.GetTexture("_Splat0")!.Name);
        Assert.Same(rock, material.GetTexture("_Splat2"));
        SceneLua.RestoreTexture();
        Assert.Same(grass, material.GetTexture("_Splat0"));
        Assert.False(manager.IsTextureSwitched());
    }

    [Fact]
    public void Decorations_register_for_fog_culling_and_terrain_meshes_keep_their_scale()
    {
        // The bundles name these components as text, and the names can be resolved to types only
        // after registration.
        ComponentRegistry.Register<ZorvFogCullingObject>();
        ComponentRegistry.Register<TileBase>();
        m_world.Write(Thing("map/deco/tree.prefab", """, { "type": "Scene.ZorvFogCullingObject" }"""));
        m_world.Write(Thing("map/deco/mesh.prefab", """, { "type": "Scene.ZorvFogCullingObject" }""", tag: "TerrainMesh"));
        m_world.Write(Thing("map/deco/tile.prefab", """, { "type": "Scene.TileBase", "values": { "localRect": [-1, 0, 2, 2] } }"""));
        m_world.Start();
        EngineObjectPool.Initialize();
        Camera(50, 50);
        // Reset does not touch the fog manager's static fields, so the finally block has to put
        // them back even when an assertion fails.
        ZorvFogManager.Enabled = true;
        try
        {
            var root = new SceneObject("Fog");
            root.SetActive(false);
            new SceneObject("ZorvFog").Transform.SetParent(root.Transform, false);
            var fog = root.AddComponent<ZorvFogManager>();
            fog.GridCountX = fog.GridCountZ = 10;
            fog.GridWidth = fog.GridHeight = 10;
            fog.OffsetXCount = fog.OffsetZCount = 0;
            // One entry per cell: 10 x 10.
            fog.ids = new uint[100];
            root.SetActive(true);
            m_world.Frame(0.01);

            var loader = new SceneObject("Chunk").AddComponent<ChunkLoader>();
            // The entries below are not marked relative, and the offsets are added to them: 40 + 5
            // = 45 for the tree, 46 for the mesh and 47 for the tile. Heights of 2 become 0.
            loader.OffsetX = 40;
            loader.OffsetZ = 40;
            loader.chunkData = new SceneChunkData
            {
                data =
                [
                    new() { assetbundle = "map/deco/tree.prefab", instance = [new Vector3(5, 2, 5)] },
                    new() { assetbundle = "map/deco/mesh.prefab", instance = [new Vector3(6, 2, 6)] },
                    new() { assetbundle = "map/deco/tile.prefab", instance = [new Vector3(7, 2, 7)] },
                ],
                instanceCount = 3,
            };
            var errors = new List<string>();
            using var sink = EngineLog.AddSink((l, m) => { if (l == EngineLogLevel.Error) lock (errors) errors.Add(m); });
            loader.Load();
            // Stops on the first logged error too, so that a failed load shows its message instead
            // of running into the wait's limit.
            m_world.RunUntil(() => loader.loadedCounter == 3 || errors.Count > 0);
            Assert.Empty(errors);
            var tree = loader.Transform.Children.Select(c => c.SceneObject).Single(o => o.Transform.Position.X == 45);
            var mesh = loader.Transform.Children.Select(c => c.SceneObject).Single(o => o.Transform.Position.X == 46);
            var tile = loader.Transform.Children.Select(c => c.SceneObject).Single(o => o.GetComponent<TileBase>() != null);
            Assert.Equal(new Vector3(2, 2, 2), tree.Transform.LocalScale);
            // A node list means that the object is entered in the fog grid. The object tagged
            // TerrainMesh is left out of it, as its null list below shows.
            Assert.NotNull(tree.GetComponent<ZorvFogCullingObject>()!.nodeList);
            Assert.Equal(new Vector3(3, 3, 3), mesh.Transform.LocalScale);       // the template's own scale
            Assert.Equal(new Vector3(46, 0, 46), mesh.Transform.Position);
            Assert.Null(mesh.GetComponent<ZorvFogCullingObject>()!.nodeList);
            Assert.Equal(new Vector2(47, 47), tile.GetComponent<TileBase>()!.GetPosition());
            Assert.Equal(new Vector3(47, 0, 47), tile.Transform.Position);

            // Unloaded: the culling objects leave their cells with the objects.
            loader.UnLoad();
            // The variable can still be read after the unload because the object went to the pool
            // and was not destroyed.
            Assert.Null(tree.GetComponent<ZorvFogCullingObject>()!.nodeList);
        }
        finally
        {
            ZorvFogManager.Enabled = false;
            ZorvFogManager.Instance = null;
        }
    }
}
