/*
 * Tests a fog-of-war grid in which a cell is fogged when its city has castle fog and no camp or
 * battle field covers it. Grid builds a small map with two cities, and FogMap prints the fog flags
 * as text for comparison. Calls go either to the ZorvFogManager or through the static
 * ZorvFogScript, which caches them while no grid has started and has them replayed at start.
 * Changes to camps show after a periodic check, so tests run a few frames before they compare.
 * Instance, switch and caches are static and are reset around each test.
 */
using System.Numerics;
using Scene;
using Zorv.Engine;
using Zorv.Script;
using Flag = Scene.ZorvFogNode.Flag;

namespace Client.Tests.Presentation;

// The fog grid's instance, switch and caches are process-wide, and so are the object pools its view uses.
[Collection(Client.Tests.Assets.AssetsCollection.Name)]
public class FogGridTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly Zorv.Engine.Engine m_engine;

    public FogGridTests()
    {
        ResetStatics();
        m_engine = new Zorv.Engine.Engine(new EngineSettings { Clock = m_clock });
    }

    public void Dispose()
    {
        m_engine.Shutdown();
        ResetStatics();
    }

    private static void ResetStatics()
    {
        ZorvFogScript.Clear();
        // Clear leaves the quad states in place, so they need clearing separately here.
        ZorvFogManager.quadStateCache.Clear();
        ZorvFogManager.Enabled = false;
        ZorvFogManager.Instance = null;
    }

    /// <summary>
    /// Steps the clock in small equal frames; three default frames, 0.15 s, are enough for the
    /// periodic check to have run.
    /// </summary>
    private void Frames(int n, double step = 0.05)
    {
        for (int i = 0; i < n; i++)
        {
            m_clock.Advance(step);
            m_engine.RunFrame();
        }
    }

    /// <summary>
    /// A 4 x 3 grid of 10-unit cells from (0, 0): city 1 owns columns 0-1, city 2 columns 2-3 of rows 0-1,
    /// row 2 belongs to city 9, which has no node. Fades are linear over 1 s.
    /// </summary>
    private (ZorvFogManager fog, ZorvCityNode c1, ZorvCityNode c2) Grid(bool start = true, bool enabled = true)
    {
        // Must be set before the root is activated: a grid that wakes with the switch off
        // deactivates itself.
        ZorvFogManager.Enabled = enabled;
        var root = new SceneObject("Fog");
        // The grid and its cities stay asleep until their sizes, ids and cell lists are filled in.
        root.SetActive(false);
        new SceneObject("ZorvFog").Transform.SetParent(root.Transform, false);
        var cities = new SceneObject("Cities");
        cities.Transform.SetParent(root.Transform, false);
        var fog = root.AddComponent<ZorvFogManager>();
        fog.GridCountX = 4;
        fog.GridCountZ = 3;
        fog.GridWidth = 10;
        fog.GridHeight = 10;
        fog.OffsetXCount = 0;
        fog.OffsetZCount = 0;
        fog.FadeInFog = Curve.Linear(0, 0, 1, 1);
        fog.FadeOutFog = Curve.Linear(0, 1, 1, 0);
        // One id per cell, row after row: the entry for (x, z) is at z × 4 + x, so cell (2, 1) is
        // entry 6 and belongs to city 2.
        fog.ids = [1, 1, 2, 2, 1, 1, 2, 2, 9, 9, 9, 9];
        var c1 = City(cities, 1, 2, new Vector3(5, 0, 5), [new(0, 0), new(1, 0), new(0, 1), new(1, 1)], [new(1, 0), new(1, 1)]);
        // The cells (7, 7) and (−1, 0) lie outside the grid on purpose; they must be skipped
        // without an error.
        var c2 = City(cities, 2, 4, new Vector3(25, 0, 5), [new(2, 0), new(3, 0), new(2, 1), new(3, 1), new(7, 7)], [new(2, 0), new(-1, 0)]);
        // With start off the caller can still add cities before it activates the root.
        if (start)
        {
            root.SetActive(true);
            Frames(1);
        }
        return (fog, c1, c2);
    }

    /// <summary>
    /// The position decides which cell the city node itself occupies, while the two lists give the
    /// cells its fog and its battle cover.
    /// </summary>
    private static ZorvCityNode City(SceneObject parent, uint id, uint rank, Vector3 position, Vector2Int[] pixels, Vector2Int[] battle)
    {
        var obj = new SceneObject("City" + id);
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.Position = position;
        var c = obj.AddComponent<ZorvCityNode>();
        c.CityID = id;
        c.rank = rank;
        c.cityPixel = pixels.ToList();
        c.battlePixel = battle.ToList();
        return c;
    }

    /// <summary>
    /// Rows run from z = 0 upward and are joined by slashes; within a row x grows to the right, and
    /// '#' marks fog. "##../##../...." is fog on city 1 alone.
    /// </summary>
    private static string FogMap(ZorvFogManager fog)
    {
        var rows = new List<string>();
        for (int z = 0; z < fog.GridCountZ; z++)
        {
            var row = "";
            for (int x = 0; x < fog.GridCountX; x++) row += fog.fogNodes![x, z].HasFlag(Flag.HAS_FOG) ? '#' : '.';
            rows.Add(row);
        }
        return string.Join("/", rows);
    }

    [Fact]
    public void Camps_cover_cells_whose_centres_lie_within_the_circle()
    {
        var (fog, _, _) = Grid();
        fog.SetCastleFog(1, true, false);
        fog.SetCastleFog(2, true, false);
        // Row 2 stays clear because city 9 has no node.
        Assert.Equal("####/####/....", FogMap(fog));

        fog.AddCamp(1, 15, 15, 0);                 // radius 0 on a centre: that cell only
        Frames(3);                                 // the check re-evaluates the touched cells
        Assert.Equal("####/#.##/....", FogMap(fog));
        fog.RemoveCamp(1);
        // Those two centres are exactly 10 away and count as covered; (15, 15) is about 14.1 away
        // and keeps its fog.
        fog.AddCamp(2, 5, 5, 10);                  // the circle passes through the centres (15, 5) and (5, 15)
        Frames(3);
        Assert.Equal("..##/.###/....", FogMap(fog));
        fog.RemoveCamp(2);
        fog.AddCamp(3, 20, 10, 7.0f);              // the four centres around a corner lie at 7.07
        Frames(3);
        Assert.Equal("####/####/....", FogMap(fog));
        // The position stays and the radius grows past 7.07, so all four cells around the corner
        // clear together.
        fog.MoveCamp(3, 20, 10, 7.1f);
        Frames(3);
        Assert.Equal("#..#/#..#/....", FogMap(fog));
        fog.RemoveCamp(3);
        Frames(3);
        Assert.Equal("####/####/....", FogMap(fog));
    }

    [Fact]
    public void Camp_ids_moves_removals_and_duplicates()
    {
        var (fog, _, _) = Grid();
        fog.SetCastleFog(1, true, false);
        ZorvFogScript.SetCampPos(5, 5, 5, 0);      // no such camp yet: added
        Frames(3);
        Assert.Equal(".#../##../....", FogMap(fog));
        ZorvFogScript.RemoveCamp(77);              // unknown: nothing changes
        // Adding an id that is in use throws, and the camp that holds it keeps its old place and
        // radius, as the next lines check.
        Assert.Throws<ArgumentException>(() => ZorvFogScript.AddCamp(5, 15, 15, 0));
        Assert.Equal((5f, 5f, 0f), fog.campData![5]);
        Frames(3);
        Assert.Equal(".#../##../....", FogMap(fog));

        // Two camps on one cell: it stays clear until both are gone.
        fog.AddCamp(6, 5, 5, 1);
        fog.RemoveCamp(5);
        Frames(3);
        Assert.Equal(".#../##../....", FogMap(fog));
        // A cell keeps the ids of the camps that cover it, so removing one of two leaves it
        // covered.
        Assert.Equal(new uint[] { 6 }, fog.fogNodes![0, 0].camp);
        fog.RemoveCamp(6);
        Frames(3);
        Assert.Equal("##../##../....", FogMap(fog));
    }

    [Fact]
    public void Castle_fog_on_covered_cells_waits_for_the_covers_to_go_and_then_fades_in()
    {
        var (fog, c1, _) = Grid();
        // The four centres lie 7.07 from (10, 10), within the radius of 8.
        fog.AddCamp(1, 10, 10, 8);                  // covers the four cells of city 1
        Frames(3);
        fog.SetCastleFog(1, true, true);
        // The city remembers the fog even though no cell can show it yet.
        Assert.True(c1.hasFog);
        Assert.Equal("..../..../....", FogMap(fog));
        Assert.Empty(fog.animatingNode);

        fog.RemoveCamp(1);
        Assert.Equal("..../..../....", FogMap(fog)); // not before the next check
        Frames(2);
        Assert.Equal("##../##../....", FogMap(fog));
        // The fade asked for in SetCastleFog is not lost by the delay: the cells use the fade-in
        // curve when the check fogs them.
        Assert.All(new[] { fog.fogNodes![0, 0], fog.fogNodes[1, 1] }, c => Assert.Same(fog.FadeInFog, c.curve));
        Assert.Equal(4, fog.animatingNode.Count);
    }

    [Fact]
    public void Fade_curve_follows_the_new_state_and_an_unchanged_state_keeps_the_fade()
    {
        var (fog, _, _) = Grid();
        var cell = fog.fogNodes![0, 0];
        var cloudObj = new SceneObject("cloud");
        // Renderers are attached by hand so that the fade's alpha can be read from the cell.
        cell.cloudRenderer = cloudObj.AddComponent<SpriteRenderer>();
        var shadowObj = new SceneObject("shadow");
        shadowObj.Transform.SetParent(cloudObj.Transform, false);
        cell.shadowRenderer = shadowObj.AddComponent<SpriteRenderer>();

        fog.SetCastleFog(1, true, true);
        Frames(5, 0.1);                             // 0.5 s into the fade-in
        Assert.Equal(0.5f, cell.time, 3);
        // The curve gives 0.5 at 0.5 s, so the alpha is about 127.
        Assert.InRange(cell.cloudRenderer.Color.A, 125, 130);
        fog.SetCastleFog(1, true, true);            // the state the cells already have: the fade goes on
        Assert.Equal(0.5f, cell.time, 3);
        // 1.1 s in total, past the curve's last key at 1 s. The cell then drops its curve, leaves
        // the animating list and stays at full alpha.
        Frames(6, 0.1);                             // past the last key: the fade ends
        Assert.Null(cell.curve);
        Assert.Empty(fog.animatingNode);
        Assert.True(cell.HasFlag(Flag.CULLING_DIRTY));
        Assert.Equal(255, cell.cloudRenderer.Color.A);
        Assert.Equal(255, cell.shadowRenderer.Color.A);

        // Covered by a camp before the check ran: castle fog chooses no fog, so the curve is the fade-out.
        fog.AddCamp(1, 5, 5, 0);
        // No frame has run since the camp was added, yet SetCastleFog looks at the cell's covers
        // itself.
        fog.SetCastleFog(1, true, true);
        Assert.Same(fog.FadeOutFog, cell.curve);
        Assert.False(cell.HasFlag(Flag.HAS_FOG));
        // The city's other three cells already have fog, so their state does not change and they
        // start no fade.
        Assert.Equal(new[] { cell }, fog.animatingNode);

        // Without a fade the cloud jumps: alpha 0 when the fog goes; an inactive shadow is left alone.
        fog.RemoveCamp(1);
        Frames(3);
        // An inactive shadow must keep its alpha when the cloud is set directly.
        shadowObj.SetActive(false);
        fog.SetCastleFog(1, false, false);
        Assert.Null(cell.curve);
        Assert.DoesNotContain(cell, fog.animatingNode);
        Assert.Equal((byte)0, cell.cloudRenderer.Color.A);
        Assert.NotEqual((byte)0, cell.shadowRenderer.Color.A);
    }

    [Fact]
    public void Battle_fields_clear_their_cells_and_cells_without_a_city_node_never_fog()
    {
        var (fog, _, _) = Grid();
        fog.SetCastleFog(1, true, false);
        fog.SetCastleFog(2, true, false);
        fog.SetBattleField(2, true);                // its cells: (2, 0) and one outside the grid
        Frames(3);
        Assert.Equal("##.#/####/....", FogMap(fog));
        fog.SetBattleField(2, true);
        // Setting the same battle field twice records it once, so a single reset is enough to
        // bring the fog back.
        Assert.Equal(new uint[] { 2 }, fog.fogNodes![2, 0].battleField);
        fog.SetBattleField(2, false);
        Frames(3);
        Assert.Equal("####/####/....", FogMap(fog));

        fog.SetCastleFog(9, true, false);           // no node: nothing, and not remembered
        // No cell centre lies at (20, 25), so this camp covers nothing; its coming and going must
        // not give row 2 any fog.
        fog.AddCamp(1, 20, 25, 0);
        fog.RemoveCamp(1);
        Frames(3);
        Assert.Equal("####/####/....", FogMap(fog));
        fog.SetBattleField(9, true);
        fog.SetCastleQuad(9, true, true, true);
        // None of the calls for city 9 has left a flag on its cells.
        Assert.Equal(0u, fog.fogNodes[0, 2].FlagBits);
    }

    [Fact]
    public void Quads_set_the_flags_of_the_city_cells_only()
    {
        var (fog, _, _) = Grid();
        // The three switches are red, green and blue, in that order.
        fog.SetCastleQuad(1, true, false, true);
        Assert.True(fog.fogNodes![1, 1].HasFlag(Flag.HAS_RED_QUAD | Flag.HAS_BLUE_QUAD));
        Assert.False(fog.fogNodes[1, 1].HasFlag(Flag.HAS_GREEN_QUAD));
        Assert.Equal(0u, fog.fogNodes[2, 0].FlagBits);
        fog.SetCastleQuad(1, false, true, false);
        // Comparing the whole bit field shows that the second call replaced the earlier red and
        // blue and did not add to them.
        Assert.Equal((uint)Flag.HAS_GREEN_QUAD, fog.fogNodes[0, 0].FlagBits);
    }

    [Fact]
    public void Calls_before_the_start_are_cached_and_replayed()
    {
        ZorvFogScript.SetCastleFog(1, true, true);  // arrives without a fade
        ZorvFogScript.SetCastleFog(2, true, false);
        ZorvFogScript.SetBattleFeild(2, true);
        ZorvFogScript.AddCamp(4, 5, 15, 0);
        // A repeated camp id is refused in the cache as well.
        Assert.Throws<ArgumentException>(() => ZorvFogScript.AddCamp(4, 0, 0, 1));
        ZorvFogScript.SetCastleQuad(1, false, true, true);
        ZorvFogScript.SetCastleBattling(2, true);
        // Red is bit 1, green 2 and blue 4, so green and blue give 6.
        Assert.Equal((ushort)6, ZorvFogManager.quadStateCache[1]);
        Assert.False(ZorvFogScript.IsFogAtPosition(5, 5));

        // Activating the grid replays the cache: the battle field clears (2, 0) and the camp at
        // (5, 15) clears (0, 1), which leaves the map expected below.
        var (fog, c1, c2) = Grid();
        Assert.Same(fog, ZorvFogManager.Instance);
        // Camps, then battle fields, then castle fog: covered cells get no fog.
        Assert.Equal("##.#/.###/....", FogMap(fog));
        Assert.Empty(fog.animatingNode);
        Assert.True(c2.battling);
        Assert.True(fog.fogNodes![0, 0].HasFlag(Flag.HAS_GREEN_QUAD | Flag.HAS_BLUE_QUAD));
        // Later checks must come to the same result as the replay.
        Frames(3);
        Assert.Equal("##.#/.###/....", FogMap(fog));
        Assert.Empty(ZorvFogManager.campPosCache);
        Assert.Empty(ZorvFogManager.quadStateCache);
        Assert.True(ZorvFogScript.IsFogAtPosition(5, 5));
        // Positions just below zero and at z = 30, the far edge of row 2, are outside the grid and
        // report no fog.
        Assert.False(ZorvFogScript.IsFogAtPosition(-0.01f, 5));
        Assert.False(ZorvFogScript.IsFogAtPosition(5, 30));
        fog.SceneObject.SetActive(false);
        // The cell still has its fog, but an inactive grid answers no.
        Assert.False(ZorvFogScript.IsFogAtPosition(5, 5));
        ZorvFogScript.SetCastleFog(1, false, false);  // still started while inactive: goes to the grid
        Assert.False(c1.hasFog);
        Assert.Empty(ZorvFogManager.fogStateCache);
    }

    [Fact]
    public void Clear_forgets_everything_but_quad_states()
    {
        ZorvFogScript.AddCamp(1, 0, 0, 1);
        ZorvFogScript.SetCastleFog(1, true, false);
        ZorvFogScript.SetCastleBattling(1, true);
        ZorvFogScript.SetBattleFeild(1, true);
        ZorvFogScript.SetCastleQuad(1, true, false, false);
        ZorvFogScript.Clear();
        Assert.Empty(ZorvFogManager.campPosCache);
        Assert.Empty(ZorvFogManager.fogStateCache);
        Assert.Empty(ZorvFogManager.battleStateCache);
        Assert.Empty(ZorvFogManager.battleFeildCache);
        // The value 1 is the red quad alone, untouched by Clear.
        Assert.Equal((ushort)1, ZorvFogManager.quadStateCache[1]);
    }

    [Fact]
    public void A_disabled_grid_switches_itself_off_and_does_not_start()
    {
        // The grid wakes with the switch off, so it goes inactive and leaves Instance null; calls
        // made now are cached.
        var (fog, _, _) = Grid(enabled: false);
        Assert.False(fog.SceneObject.ActiveSelf);
        Assert.Null(ZorvFogManager.Instance);
        ZorvFogScript.SetCastleFog(1, true, false);
        Assert.True(ZorvFogManager.fogStateCache[1]);

        // The test does not turn the switch on again: activating the object by hand starts the
        // grid, which then replays the cached fog.
        fog.SceneObject.SetActive(true);
        Frames(1);
        Assert.Same(fog, ZorvFogManager.Instance);
        Assert.Equal("##../##../....", FogMap(fog));

        EngineObject.DestroyNow(fog.SceneObject);
        // With Instance cleared on destruction, later calls go to the cache and not to a dead
        // grid.
        Assert.Null(ZorvFogManager.Instance);
        ZorvFogScript.SetCastleFog(2, true, false);  // cached again
        Assert.True(ZorvFogManager.fogStateCache[2]);
    }

    [Fact]
    public void Cells_by_position_and_city_registration()
    {
        var (fog, c1, c2) = Grid();
        // The height, 99 here, plays no part in finding the cell.
        Assert.Same(fog.fogNodes![0, 0], fog.GetNodeAtPosition(0, 99, 0));
        Assert.Same(fog.fogNodes[3, 2], fog.GetNodeAtPosition(39.99f, 0, 29.99f));
        // The lower edge of the grid belongs to it and the upper does not: 39.99 is column 3,
        // while 40 is outside.
        Assert.Null(fog.GetNodeAtPosition(40, 0, 0));
        Assert.Null(fog.GetNodeAtPosition(-0.01f, 0, 0));
        Assert.Same(c1, fog.fogNodes[0, 0].cityNode);
        Assert.Same(c2, fog.fogNodes[2, 0].cityNode);
        Assert.Throws<ArgumentException>(() => fog.RegisterCityNode(c1));
        Assert.Same(c1, fog.cityNodes![1]);

        // The defaults: 120 x 120 cells of 40 from -400.
        ZorvFogManager.Enabled = true;
        var obj = new SceneObject("Defaults");
        obj.SetActive(false);
        var d = obj.AddComponent<ZorvFogManager>();
        // One id for each of the 14400 cells of the default size.
        d.ids = new uint[120 * 120];
        obj.SetActive(true);
        // The cells exist as soon as the object is activated; no frame is needed before they are
        // read.
        Assert.Same(d.fogNodes![0, 0], d.GetNodeAtPosition(-400, 0, -400));
        Assert.Null(d.GetNodeAtPosition(-400.01f, 0, 0));
        // (4399 + 400) / 40 is 119.975, so column 119; 4400 would be column 120, which does not
        // exist.
        Assert.Same(d.fogNodes[119, 119], d.GetNodeAtPosition(4399, 0, 4399));
        Assert.Null(d.GetNodeAtPosition(4400, 0, 0));
    }

    [Fact]
    public void A_second_city_in_a_cell_keeps_it_only_with_a_higher_rank()
    {
        // Not started yet, so the extra cities are in place before the nodes claim their cells.
        var (fog, c1, _) = Grid(start: false);
        var cities = fog.Transform.Find("Cities")!.SceneObject;
        var low = City(cities, 3, 2, new Vector3(6, 0, 6), [], []);      // same cell as city 1 (rank 2): tie keeps city 1
        var high = City(cities, 4, 8, new Vector3(26, 0, 6), [], []);    // same cell as city 2 (rank 4): rank 8 takes it
        var warnings = new List<string>();
        // The filter and the lock keep out other messages and guard the list should messages come
        // from several threads.
        using (Zorv.Platform.EngineLog.AddSink((l, m) => { if (m.StartsWith("CityNode ")) lock (warnings) warnings.Add(m); }))
        {
            fog.SceneObject.SetActive(true);
            Frames(1);
        }
        Assert.Same(c1, fog.fogNodes![0, 0].cityNode);
        // The city that loses the contest is left without a cell.
        Assert.Null(low.fogNode);
        Assert.Same(high, fog.fogNodes[2, 0].cityNode);
        // The warning appears whichever city keeps the cell, and names the later one first.
        Assert.Contains("CityNode 3 has same FogNode with CityNode 1", warnings);
        Assert.Contains("CityNode 4 has same FogNode with CityNode 2", warnings);
        // Losing or sharing a cell does not unregister a city: all four remain known by id.
        Assert.Equal(4, fog.cityNodes!.Count);
    }
}
