/*
 * Drives exported engine and game classes from Lua and checks the results on both sides. The
 * constructor builds an engine, a Lua state and a binding with the program's export list; tests
 * place scene objects, run script chunks through Run and then inspect C# state, or raise C# events
 * and look at Lua globals. Handlers and chunk data live in static members, so Dispose and one
 * test's finally block clear them. The theory builds Lua states of its own to compare two wrapper
 * modes.
 */
using System.Numerics;
using Scene;
using Zorv.Common;
using Zorv.Engine;
using Zorv.Script;

namespace Game.Tests;

// The script-object manager is process-wide: not beside a running program.
[Collection(SampleBattleTests.Battles)]
public sealed class PickingScriptTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly Engine m_engine;
    private readonly LuaEnv m_env = new();
    private readonly LuaBinding m_binding;

    /// <summary>
    /// The export list must be applied before a chunk runs, since scripts reach the classes through
    /// the CS names it registers.
    /// </summary>
    public PickingScriptTests()
    {
        m_engine = new Engine(new EngineSettings { Clock = m_clock });
        m_binding = new LuaBinding(m_env);
        LuaExportConfig.Apply(m_binding);
    }

    /// <summary>
    /// The static touch handler can hold a Lua function from m_env, so it is cleared before that
    /// state is disposed; otherwise a later touch would call into a closed state.
    /// </summary>
    public void Dispose()
    {
        ZorvCityNode.s_onTouch = null;
        m_env.Dispose();
        m_engine.Shutdown();
    }

    /// <summary>
    /// A Lua error or failed assert makes DoString return false, and its text becomes the test's
    /// message. Globals last from one call to the next on m_env; locals end with their chunk.
    /// </summary>
    private void Run(string strCode) => Assert.True(m_env.DoString(strCode, "=test", out string? strError), strError);

    [Fact]
    public void Scripts_pick_the_terrain_under_the_screen_and_hear_touched_cities()
    {
        // A top-down camera over (10, 0, 20): the screen centre looks straight down at it.
        var cameraObject = new SceneObject("MapCamera");
        cameraObject.Transform.Rotation = Rotation.Euler(90, 0, 0);
        cameraObject.Transform.Position = new Vector3(10, 50, 20);
        var camera = cameraObject.AddComponent<Zorv.Engine.Camera>();
        camera.OrthographicSize = 5;
        // The plane lies at height 0 on its own layer, while the roof below keeps the default one,
        // so the layer arguments can tell the two apart.
        var terrain = new SceneObject("Terrain") { Layer = LayerMask.NameToLayer("Terrain") };
        terrain.AddComponent<PlaneCollider>();
        var roof = new SceneObject("Roof");
        // The box reaches half a unit above its centre: its top is at 4.5, so a ray down from
        // height 50 hits it after 45.5.
        roof.Transform.Position = new Vector3(10, 4, 20);
        roof.AddComponent<Zorv.Engine.BoxCollider>();
        // The last argument differs by method. For ScreenPosToWorldPos, -1 gives the terrain point
        // at height 0 although the roof is above it, 0 gives the roof and 3 finds nothing, which
        // returns the zero vector. For RaycastDist and Linecast it is a bit mask: -1 takes in the
        // roof, and 1 << 8 finds the terrain. A missed RaycastDist returns -1. The second Linecast
        // ends at height 10, above the roof, and so is false.
        Run("""
            local P = CS.Zorv.Game.PhysicsUtility
            local V = CS.System.Numerics.Vector3
            local p = P.ScreenPosToWorldPos(480, 270, -1)
            assert(math.abs(p.X - 10) < 1e-3 and math.abs(p.Y) < 1e-3 and math.abs(p.Z - 20) < 1e-3, tostring(p.X) .. "," .. tostring(p.Z))
            local roof = P.ScreenPosToWorldPos(480, 270, 0)
            assert(math.abs(roof.Y - 4.5) < 1e-3, tostring(roof.Y))
            local miss = P.ScreenPosToWorldPos(480, 270, 3)
            assert(miss.X == 0 and miss.Y == 0 and miss.Z == 0)
            assert(math.abs(P.RaycastDist(V(10, 50, 20), V(0, -1, 0), 1000, -1) - 45.5) < 1e-3)
            assert(P.RaycastDist(V(10, 50, 20), V(0, 1, 0), 1000, -1) == -1)
            assert(P.Linecast(V(10, 50, 20), V(10, -1, 20), 1 << 8) == true)
            assert(P.Linecast(V(10, 50, 20), V(10, 10, 20), -1) == false)
            CS.Scene.ZorvCityNode.s_onTouch = function(id) Touched = id end
            """);
        // An inactive camera counts as none, and the answer is the same zero vector as for a miss.
        cameraObject.SetActive(false);
        Run("""
            local p = CS.Zorv.Game.PhysicsUtility.ScreenPosToWorldPos(480, 270, -1)
            assert(p.X == 0 and p.Y == 0 and p.Z == 0, 'no camera, no point')
            """);

        // A touched icon's pulse ends in the scripts' handler with the city id.
        var icon = new SceneObject("City_l2").AddComponent<Zorv.Game.SelectableObject>();
        icon.ObjectId = 42;
        // Links the icon to the static handler that the first chunk set: the touch passes through
        // ZorvCityNode.Touched to the Lua function, which stores the id in the global Touched.
        icon.onTouch = new ZorvCityNodeProbe().Touched;
        icon.OnTouched();
        // The handler runs when the pulse ends, not inside OnTouched, so the test plays twenty
        // frames of 0.05 s, one second in all.
        for (int i = 0; i < 20; i++)
        {
            m_clock.Advance(0.05);
            m_engine.RunFrame();
        }
        Run("assert(Touched == 42, tostring(Touched))");
    }

    /// <summary>
    /// Runs the same script with the Lua wrappers off and on; both modes must return the same
    /// values in the same order.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Out_parameters_come_back_to_the_scripts_as_extra_results(bool bLuaWrappers)
    {
        // The mode is fixed when the state is created, so this test needs its own state and
        // binding in place of m_env and m_binding.
        using var env = new LuaEnv(LuaEnv.DefaultMemoryLimitBytes, bLuaWrappers);
        var binding = new LuaBinding(env);
        LuaExportConfig.Apply(binding);
        var roof = new SceneObject("Roof");
        roof.Transform.Position = new Vector3(10, 4, 20);
        roof.AddComponent<Zorv.Engine.BoxCollider>();
        var rect = new SceneObject("Rect").AddComponent<LayoutRect>();
        rect.Transform.Position = new Vector3(100, 50, 0);
        // PushAny leaves the object on top of the Lua stack and SetGlobal takes it from there, so
        // the two calls must stay together in this order.
        binding.PushAny(env.L, rect);
        env.SetGlobal("Rect");
        // A miss still yields two results: false and an empty record with distance 0 and no
        // collider, not nil. The local point is the screen point minus the rectangle's position:
        // (130, 70) - (100, 50) = (30, 20). Passing "far" as the distance must raise an error that
        // names argument 3, which pcall catches.
        Assert.True(env.DoString("""
            local P = CS.Zorv.Game.PhysicsUtility
            local V = CS.System.Numerics.Vector3
            -- The hit record is not passed; it comes back after the result.
            local ok, hit = P.Raycast(V(10, 50, 20), V(0, -1, 0), 1000, -1)
            assert(ok == true and math.abs(hit.distance - 45.5) < 1e-3, tostring(hit and hit.distance))
            assert(math.abs(hit.point.Y - 4.5) < 1e-3 and hit.normal.Y == 1 and hit.transform.SceneObject.Name == "Roof")
            assert(select('#', P.Raycast(V(10, 50, 20), V(0, -1, 0), 1000, -1)) == 2)
            local missed, none = P.Raycast(V(10, 50, 20), V(0, 1, 0), 1000, -1)
            assert(missed == false and none.distance == 0 and none.collider == nil)
            -- An out parameter after a nil argument; the rectangle sits at (100, 50) facing the screen.
            local R = CS.Zorv.Engine.LayoutRect
            local inside, p = R.ScreenPointToLocalPointInRectangle(Rect, CS.System.Numerics.Vector2(130, 70), nil)
            assert(inside == true and math.abs(p.X - 30) < 1e-3 and math.abs(p.Y - 20) < 1e-3, tostring(p.X) .. "," .. tostring(p.Y))
            local ok2, bad = pcall(P.Raycast, V(0, 0, 0), V(0, 1, 0), "far", -1)
            assert(not ok2 and bad:find("#3"), bad)
            """, "=test", out string? strError), strError);
    }

    [Fact]
    public void Scripts_set_the_start_position_and_drive_the_chunk_facades()
    {
        // These statics outlive a test, so they are cleared before the run as well as after it.
        SceneChunkManager.startPos = Vector3.Zero;
        BattleFieldChunkManager.loadedCache.Clear();
        try
        {
            Run("""
                local U = CS.Zorv.Script.Utility
                assert(U.GetSceneLoadingProgress() == 0, 'no chunk manager')
                U.SetStartPosition(1000, 2000)
                CS.Zorv.Script.SceneLua.RegisterReplaceTexture("grass", "snow")
                CS.Zorv.Script.SceneLua.SwitchTexture()     -- no manager: nothing
                CS.Zorv.Script.SceneLua.SetVignette(false)  -- no camera: nothing
                local B = CS.Zorv.Script.BattleFieldChunkScript
                B.LoadBattleFieldChunk(7)
                B.LoadBattleFieldChunk(8)
                B.UnloadBattleFieldChunk(7)
                """);
            // SetStartPosition(1000, 2000) arrives as (10, 0, 20): both numbers are divided by
            // 100, and the second becomes Z.
            Assert.Equal(new Vector3(10, 0, 20), SceneChunkManager.startPos);
            Assert.Equal("snow", SceneChunkManager.GetReplaceTexture("grass"));
            // Chunks 7 and 8 were loaded and 7 unloaded, which leaves 8 alone.
            Assert.Equal([8], BattleFieldChunkManager.loadedCache);

            var cameraObject = new SceneObject("MainCamera");
            cameraObject.AddComponent<Zorv.Engine.Camera>();
            // SetVignette works on the renderer that sits on the camera's own object, so false
            // turns this one off.
            var vignette = cameraObject.AddComponent<MeshRenderer>();
            Run("CS.Zorv.Script.SceneLua.SetVignette(false)");
            Assert.False(vignette.Enabled);
            // With a manager and one listed loader the progress is 1; the same call gave 0 while
            // no manager existed.
            var manager = new SceneObject("Chunks").AddComponent<SceneChunkManager>();
            manager.chunkToLoad.Add(new SceneObject("c").AddComponent<SceneChunkLoader>());
            Run("assert(CS.Zorv.Script.Utility.GetSceneLoadingProgress() == 1)");
        }
        finally
        {
            // Runs even when an assertion fails, so later tests in the process do not meet this
            // manager, its texture swaps or its chunks.
            SceneChunkManager.startPos = Vector3.Zero;
            SceneChunkManager.replaceTexture = null;
            SceneChunkManager.Instance = null;
            BattleFieldChunkManager.loadedCache.Clear();
        }
    }

    [Fact]
    public void Scripts_decide_drops_and_hear_drags_and_scroll_snaps()
    {
        var zone = new SceneObject("Zone").AddComponent<Zorv.UI.DropZone>();
        var item = new SceneObject("Sword").AddComponent<Zorv.UI.Draggable>();
        var strip = new SceneObject("Strip").AddComponent<Zorv.UI.CScrollRect>();
        // Scripts get the same component instances, so the handlers they assign below are the ones
        // the C# calls invoke.
        m_binding.PushAny(m_env.L, zone);
        m_env.SetGlobal("Zone");
        m_binding.PushAny(m_env.L, item);
        m_env.SetGlobal("Item");
        m_binding.PushAny(m_env.L, strip);
        m_env.SetGlobal("Strip");
        Run("""
            Item.getUserData = function() return "sword" end
            Item.getDragEnable = function() return true end
            Item.onBeginDrag = function() Began = true end
            Zone.onAccept = function(data) Offered = data; return data == "sword" end
            Strip.onEndDrag = function(d, x, snap) Snap = snap end
            Strip.ItemWidth = 50
            assert(CS.Zorv.UI.Draggable.curDraggable == nil)
            """);
        // pointerDrag tells the zone which object is being dropped, so one event can serve both
        // the start of the drag and the drop.
        var e = new PointerEventData(null) { pointerDrag = item.SceneObject };
        item.OnBeginDrag(e);
        zone.OnDrop(e);
        // The zone passed getUserData's "sword" to onAccept, which returned true; accepting makes
        // the zone the parent the item goes back to.
        Assert.Same(zone.Transform, item.parentToReturnTo);
        Zorv.UI.Draggable.CancelDragging(null);
        Run("assert(Began == true and Offered == 'sword')");
        strip.OnEndDrag(e);                                    // no content: the proposal for a drag of nothing
        Run("assert(Snap == 0, tostring(Snap))");
    }

    /// <summary>
    /// Exposes ZorvCityNode.Touched as the delegate type that an icon's onTouch takes.
    /// </summary>
    private sealed class ZorvCityNodeProbe
    {
        public SelectableObjectBase.OnTouchHander Touched => ZorvCityNode.Touched;
    }
}
