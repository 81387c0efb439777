/*
 * Checks what grid searches and flow fields rest on: the object pool, the registry of maps by id,
 * the obstacle tree, walkability queries and grids without cells. The registry instance and the
 * node size are shared across tests, so the registry test uses high ids and removes them again.
 * Being in one xUnit collection keeps these tests from running in parallel with the others that
 * share it.
 */
using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

[Collection(PathPlanningCollection.Name)]
public class GridMapTests
{
    private sealed class Pooled : IResetable
    {
        /// <summary>
        /// Not cleared by Reset, so it shows when and how often the pool resets an object.
        /// </summary>
        public int Resets;
        public int Value;
        public void Reset()
        {
            Resets++;
            Value = 0;
        }
    }

    [Fact]
    public void PoolMakesResetsAndNeverDrops()
    {
        var pool = new SingleObjectPool<Pooled>(2);
        Assert.Equal(2, pool.Count);
        var a = pool.New();
        var b = pool.New();
        Assert.Equal(1, a.Resets);
        var c = pool.New(); // empty: made and reset
        Assert.Equal(1, c.Resets);
        Assert.Equal(0, pool.Count);
        c.Value = 5;
        pool.Store(c);
        // Storing null must add nothing: the count below stays at 1.
        pool.Store(null);
        Assert.Equal(1, pool.Count);
        var again = pool.New();
        Assert.Same(c, again);
        Assert.Equal(0, again.Value);
        Assert.Equal(2, again.Resets); // reset when stored, not again when taken
    }

    [Fact]
    public void RegistryReturnsTheFirstMapAndIsSafeAcrossThreads()
    {
        var mgr = GridMapManager.Instance;
        var first = mgr.CreateGridMap(5, 4, FixedVector3.Zero, 910001, null);
        // The id is already taken, so the 9 x 9 size is ignored and the 5 x 4 map comes back.
        var second = mgr.CreateGridMap(9, 9, FixedVector3.Zero, 910001, null);
        Assert.Same(first, second);
        Assert.Equal(new IInt2(5, 4), second.Size);
        Assert.Same(first, mgr.GetMap(910001));
        mgr.RemoveMap(910001);
        Assert.Null(mgr.GetMap(910001));
        // Removing an id that is already gone must not throw.
        mgr.RemoveMap(910001);

        // Maps made and dropped on one thread while another looks them up and makes its own.
        var errors = new List<string>();
        var t1 = new Thread(() =>
        {
            for (int i = 0; i < 2000; i++)
            {
                // Ids repeat every 50 rounds, so each is made and dropped 40 times; the other
                // thread's range is disjoint, so nobody else removes its maps.
                int id = 920000 + i % 50;
                mgr.CreateGridMap(3, 3, FixedVector3.Zero, id, null);
                mgr.RemoveMap(id);
            }
        });
        var t2 = new Thread(() =>
        {
            for (int i = 0; i < 2000; i++)
            {
                int id = 930000 + i % 50;
                var m = mgr.CreateGridMap(4, 4, FixedVector3.Zero, id, null);
                // Failures are collected for the main thread, because an exception escaping a
                // thread would end the test process.
                if (!ReferenceEquals(m, mgr.GetMap(id))) lock (errors) errors.Add("lost map " + id);
                // The result is not checked: the map may or may not exist at this moment.
                mgr.GetMap(920000 + i % 50);
            }
        });
        t1.Start();
        t2.Start();
        t1.Join();
        t2.Join();
        Assert.Empty(errors);
        // The second thread never removes its maps, so all 50 must still be there and are cleaned
        // up here.
        for (int i = 0; i < 50; i++)
        {
            Assert.NotNull(mgr.GetMap(930000 + i));
            Assert.Null(mgr.GetMap(920000 + i));
            mgr.RemoveMap(930000 + i);
        }
    }

    [Fact]
    public void ObstacleBoxesAnswerLineAndAreaTests()
    {
        var map = new GridFixture(".....", ".....", ".....").Map();
        map.AddObstacle(2, 1);
        // This overload takes a node id, x + z * width: here cell (4, 0). The cell (2, 1) added
        // above has id 2 + 1 * 5 = 7.
        map.AddObstacle(4 + 0 * 5);
        var stack = new Stack<int>();
        var tree = map.ObstacleTree!;
        Assert.Equal(Fixed.Zero, tree.c_aabbExtension);
        // Exact cell squares of half-size 50.
        Assert.Equal(new FixedVector2(200, 100), tree.GetFatAABB(0).lowerBound);
        Assert.Equal(new FixedVector2(300, 200), tree.GetFatAABB(0).upperBound);
        Assert.Equal(7, tree.GetUserData(0));

        Assert.True(map.IsBlockedByObstacleBetween2Point(new FixedVector3(50, 0, 150), new FixedVector3(450, 0, 150), stack, out var blockPos));
        // The reported position is the centre of the blocking cell, not the point at x = 200 where
        // the line enters it.
        Assert.Equal(new FixedVector3(250, 0, 150), blockPos);
        Assert.False(map.IsBlockedByObstacleBetween2Point(new FixedVector3(50, 0, 250), new FixedVector3(450, 0, 250), stack, out _));

        var circle = map.GetObstaclesByProxyId(0);
        Assert.Equal(new FixedVector2(250, 150), circle._center);
        // Half a cell's side, so the circle touches the cell's edges but leaves out its corners.
        Assert.Equal((Fixed)50, circle._radius);

        var found = new List<int>();
        map.CalculateObstacleNeighbours(new FixedVector3(260, 0, 160), (Fixed)20, id => { found.Add(tree.GetUserData(id)); return true; }, stack);
        Assert.Equal(new[] { 7 }, found);
        // The caller lends the stack as scratch space and must get it back empty.
        Assert.Empty(stack);

        // Once set up, further adds are ignored until the next Ini.
        map.ObstacleHasSetUp = true;
        int before = tree.NodeCount;
        map.AddObstacle(0);
        Assert.Equal(before, tree.NodeCount);
    }

    [Fact]
    public void WalkabilityAndNeighbourTests()
    {
        var f = new GridFixture("#.#", "###", "#.#");
        var map = f.Map();
        Assert.False(map.IsWalkable(0, 0, false));
        Assert.True(map.IsWalkable(1, 0, false));
        Assert.False(map.IsWalkable(3, 0, false));
        Assert.False(map.IsWalkable(-1, 0, false));
        Assert.True(map.IsExistingNeighbourWalkable(1, 1));
        // Row 4 lies two rows past the last one, so its neighbours are outside the grid too.
        Assert.False(map.IsExistingNeighbourWalkable(1, 4));
        // One blocked corner is enough: (1, 0) is free but (0, 1) is not. The straight step below
        // has no corners to cut.
        Assert.True(map.IsDiagonalBlocked(map.GetIdx(0, 0), map.GetIdx(1, 1)));
        Assert.False(map.IsDiagonalBlocked(map.GetIdx(0, 0), map.GetIdx(1, 0)));

        var open = new GridMap();
        // Without a callback each cell inside the grid is free, while cells outside still count as
        // blocked.
        open.Ini(2, 2, FixedVector3.Zero, 0, null);
        Assert.True(open.IsWalkable(1, 1, false));
        Assert.False(open.IsWalkable(2, 1, false));
    }

    [Fact]
    public void AGridWithoutCellsAnswersWithoutFailing()
    {
        GridMap.SetNodeSize((Fixed)100);
        var map = new GridMap();
        // Zero width leaves no cells, so lookups fall back to id 0 and cell (0, 0), whose centre
        // is (50, 0, 50), yet nothing is walkable.
        map.Ini(0, 3, FixedVector3.Zero, 0, null);
        Assert.Equal(0, map.GetGridNodeId(new FixedVector3(250, 0, 250)));
        Assert.Equal(IInt2.zero, map.GetGridPos(5));
        Assert.Equal(new FixedVector3(50, 0, 50), map.GetWorldPosition(5));
        Assert.False(map.IsWalkable(new FixedVector3(50, 0, 50)));

        var storage = new GridAStarStorage();
        storage.Ini();
        var m = new AStarMachine.AStarMachine();
        m.Ini(null, new GridAStarGoal(), storage, map);
        m.StartSearch(0, 0, true, FixedVector3.Zero, 1);
        // The search is over as soon as it starts, without a call to RunAStar.
        Assert.False(m.IsWorking);

        var field = new FlowField(new FixedVector3(50, 0, 50), map);
        Assert.False(field.IsValid(0, 0, false));
    }
}
