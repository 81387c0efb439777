using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

using AStarMachine;

[Collection(PathPlanningCollection.Name)]
public class GridAStarTests
{
    private const long Straight = 100, Diagonal = 140, MaxCost = 100000;

    /// <summary>
    /// Plain Dijkstra over the same rules written out here: eight neighbours inside the grid, a
    /// blocked cell entered only when it is the target, 100 straight, 140 diagonal, and a
    /// diagonal whose corner cells are not both free costs 100000.
    /// </summary>
    private static long Dijkstra(GridFixture f, IInt2 s, IInt2 t)
    {
        var dist = new long[f.Width, f.Height];
        for (int x = 0; x < f.Width; x++)
        for (int z = 0; z < f.Height; z++)
            dist[x, z] = long.MaxValue;
        var pq = new PriorityQueue<IInt2, long>();
        dist[s.x, s.y] = 0;
        pq.Enqueue(s, 0);
        bool Free(int x, int z) => x >= 0 && z >= 0 && x < f.Width && z < f.Height && !f.Blocked[x, z];
        while (pq.TryDequeue(out var c, out long d))
        {
            if (d > dist[c.x, c.y]) continue;
            if (c == t) return d;
            for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = c.x + dx, nz = c.y + dz;
                if (nx < 0 || nz < 0 || nx >= f.Width || nz >= f.Height) continue;
                var n = new IInt2(nx, nz);
                if (!Free(nx, nz) && n != t && n != s) continue;
                long step = dx != 0 && dz != 0
                    ? (Free(c.x, nz) && Free(nx, c.y) ? Diagonal : MaxCost)
                    : Straight;
                if (d + step < dist[nx, nz])
                {
                    dist[nx, nz] = d + step;
                    pq.Enqueue(n, d + step);
                }
            }
        }
        return long.MaxValue;
    }

    /// <summary>A machine with a fresh storage and goal, its search from s to t started, not run.</summary>
    private static AStarMachine Started(GridMap map, IInt2 s, IInt2 t, int searchId, out GridAStarStorage storage, out GridAStarGoal goal)
    {
        storage = new GridAStarStorage();
        storage.Ini();
        goal = new GridAStarGoal();
        var m = new AStarMachine();
        m.Ini(null, goal, storage, map);
        m.StartSearch(map.GetIdx(s.x, s.y), map.GetIdx(t.x, t.y), false, GridFixture.Centre(s), searchId);
        return m;
    }

    /// <summary>Runs a grid search to its end in slices; the target's cost when found, else null.</summary>
    private static Fixed? Search(GridMap map, IInt2 s, IInt2 t, out AStarMachine m, out GridAStarGoal goal)
    {
        m = Started(map, s, t, 7, out _, out goal);
        for (int i = 0; i < 1000 && m.IsWorking; i++) m.RunAStar();
        Assert.False(m.IsWorking);
        var cur = goal.CurrentNode as GridNode;
        if (cur == null || cur.gridPos != t || cur.G >= GridMap.C_MaxCost) return null;
        // The chain of parents leads back to the start, one step per link.
        var n = (AStarNode)cur;
        int links = 0;
        while (n.Parent != null) { n = n.Parent; links++; }
        Assert.Equal(s, ((GridNode)n).gridPos);
        Assert.True(links <= 2501);
        return cur.G;
    }

    private static bool AssertAgrees(GridFixture f, IInt2 s, IInt2 t)
    {
        var map = f.Map();
        long expected = Dijkstra(f, s, t);
        var got = Search(map, s, t, out _, out _);
        if (expected >= MaxCost)
        {
            Assert.True(got == null, $"{s}->{t}: found {got} where only corner cuts or nothing lead");
            return false;
        }
        else
        {
            Assert.True(got != null, $"{s}->{t}: not found, expected {expected}");
            // Step costs are Fixed products of 1.4; a few raw units of rounding per step at most.
            Assert.True(Math.Abs(got!.Value.ToDouble() - expected) < 0.001, $"{s}->{t}: {got} vs {expected}");
            return true;
        }
    }

    public static IEnumerable<object[]> Fixtures() => new[]
    {
        new object[] { new[] { "S....", ".....", "....T" } },
        new object[] { new[] { "S.#..", "..#..", "..#.T", "....." } },
        // The only gap is a corner cut: the diagonal past a blocked corner costs C_MaxCost.
        new object[] { new[] { "S#...", "#....", "....T" } },
        new object[] { new[] { "S.#..", ".#...", "#...T" } },
        // Blocked target: entered from a free neighbour.
        new object[] { new[] { "S....", "..##.", "..#t." } },
        // Blocked start still expands.
        new object[] { new[] { "s....", ".###.", "....T" } },
        // Walled in: the open set runs dry.
        new object[] { new[] { "S.#..", "..#..", "###..", "....T" } },
        new object[] { new[] { "S.........", "########..", ".........T", "..######..", ".........." } },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void CostsAgreeWithDijkstraOnFixtures(string[] rows)
    {
        var f = new GridFixture(rows);
        AssertAgrees(f, f.S, f.T);
    }

    [Theory]
    [InlineData(11, 0)]
    [InlineData(12, 20)]
    [InlineData(13, 35)]
    [InlineData(14, 45)]
    public void CostsAgreeWithDijkstraOnRandomGrids(int seed, int blockedPercent)
    {
        var rng = new Random(seed);
        int found = 0, notFound = 0;
        for (int round = 0; round < 6; round++)
        {
            var f = new GridFixture(14, 11, rng, blockedPercent);
            for (int pair = 0; pair < 8; pair++)
            {
                var s = new IInt2(rng.Next(f.Width), rng.Next(f.Height));
                var t = new IInt2(rng.Next(f.Width), rng.Next(f.Height));
                if (AssertAgrees(f, s, t)) found++;
                else notFound++;
            }
        }
        Assert.True(found > 0);
        if (blockedPercent >= 35) Assert.True(notFound > 0);
    }

    [Fact]
    public void DiagonalCostAndCornerCuts()
    {
        var f = new GridFixture("..", "..");
        var map = f.Map();
        Assert.Equal(140, Math.Round(map.GetAStarNeighbourCost(map.GetIdx(0, 0), map.GetIdx(1, 1), new GridAStarGoal()).ToDouble()));
        Assert.Equal((Fixed)100, map.GetAStarNeighbourCost(map.GetIdx(0, 0), map.GetIdx(1, 0), new GridAStarGoal()));
        foreach (var rows in new[] { new[] { "..", "#." }, new[] { ".#", ".." } })
        {
            var m2 = new GridFixture(rows).Map();
            Assert.Equal((Fixed)100000, m2.GetAStarNeighbourCost(m2.GetIdx(0, 0), m2.GetIdx(1, 1), new GridAStarGoal()));
            Assert.Equal(GridMap.C_MaxCost, (Fixed)100000);
        }
    }

    [Fact]
    public void CoordinatesAndClamping()
    {
        var map = new GridFixture("....", "....", "....").Map();
        var c = new IInt2();
        Assert.False(map.GetGridCoord(new FixedVector3(-1, 0, 50), ref c));
        Assert.Equal(new IInt2(0, 0), c);
        Assert.True(map.GetGridCoord(new FixedVector3(99, 0, 99), ref c));
        Assert.Equal(new IInt2(0, 0), c);
        Assert.False(map.GetGridCoord(new FixedVector3(1000, 0, 250), ref c));
        Assert.Equal(new IInt2(3, 2), c);
        Assert.Equal(new FixedVector3(50, 0, 50), map.GetWorldPosition(0));
        Assert.Equal(new FixedVector3(50, 0, 250), map.GetWorldPosition(1000));
        Assert.Equal(new IInt2(-1, 0), map.GetNearestGridCoordWithoutClamp(new FixedVector3(-1, 0, 50)));
        Assert.Equal(11, map.GetGridNodeId(new FixedVector3(399, 0, 299)));
        Assert.False(map.IsWalkable(new FixedVector3(-1, 0, 50)));
    }

    [Fact]
    public void NeighboursOutsideTheGridHaveNoNode()
    {
        // Cell (3, 0) on the right border; its +x neighbour would wrap to (0, 1) by node id.
        var map = new GridFixture("....", "....").Map();
        var storage = new GridAStarStorage();
        storage.Ini();
        var wrapped = storage.GetAStarNode(0, 1, 5, map, false);
        Assert.NotNull(wrapped);
        var border = (GridNode)storage.GetAStarNode(3, 0, 5, map, false)!;
        // neighbourOffset[6] is (1, 0) and [7] is (1, 1).
        Assert.Null(storage.GetAStarNeighbour(border, 6, 5, map));
        Assert.Null(storage.GetAStarNeighbour(border, 7, 5, map));
        Assert.Null(storage.GetAStarNeighbour(border, 8, 5, map));
        Assert.NotNull(storage.GetAStarNeighbour(border, 1, 5, map));
        int before = GridAStarStorage.GridNodesPool.Count;
        storage.Reset();
        Assert.True(GridAStarStorage.GridNodesPool.Count >= before);
        Assert.Equal(0, storage.NodeCount);
    }

    [Theory]
    [InlineData(Heuristic.Manhattan, 3, 4, 700.7)]
    [InlineData(Heuristic.DiagonalManhattan, 3, 4, 520.52)]
    [InlineData(Heuristic.Euclidean, 3, 4, 500.5)]
    [InlineData(Heuristic.None, 3, 4, 0)]
    public void Heuristics(Heuristic h, int dx, int dz, double expected)
    {
        GridMap.SetNodeSize((Fixed)100);
        var v = GridAStarGoal.CalculateHValue(new IInt2(1, 1), new IInt2(1 + dx, 1 - dz), h);
        Assert.True(Math.Abs(v.ToDouble() - expected) < 0.01, $"{h}: {v}");
    }

    [Fact]
    public void ClosestNodeKeepsTheEarlierOnEqualCounts()
    {
        var goal = new GridAStarGoal();
        var a = new GridNode { PreviousCount = 3 };
        var b = new GridNode { PreviousCount = 3 };
        var c = new GridNode { PreviousCount = 4 };
        goal.CurrentNode = a;
        goal.CurrentNode = b;
        Assert.Same(a, goal.ClosestNodeToTarget);
        goal.CurrentNode = null;
        Assert.Same(a, goal.ClosestNodeToTarget);
        goal.CurrentNode = c;
        Assert.Same(c, goal.ClosestNodeToTarget);
        goal.Reset();
        Assert.Null(goal.ClosestNodeToTarget);
    }

    [Fact]
    public void CellsFreedBetweenSlicesAreWalkableInTheNextSlice()
    {
        // S's first expansion finds the wall; the wall is gone before the second slice.
        var f = new GridFixture("S#T", ".#.");
        var map = f.Map();
        var m = Started(map, new IInt2(0, 0), new IInt2(2, 0), 1, out var storage, out var goal);
        m.MaxRevolutions = 0;
        m.RunAStar();
        Assert.True(m.IsWorking);
        f.Blocked[1, 0] = f.Blocked[1, 1] = false;
        m.MaxRevolutions = 100;
        m.RunAStar();
        Assert.False(m.IsWorking);
        // S -> (0, 1) straight, then through the opened column: a diagonal and a straight step.
        Assert.Equal(new IInt2(2, 0), ((GridNode)goal.CurrentNode!).gridPos);
        Assert.Equal((Fixed)200 + (Fixed)100 * CustomMath.DiagonalCost, goal.CurrentNode!.G);
        storage.Reset();
    }

    [Fact]
    public void ABattleMapsFlagChangesReachItsGridBetweenSlices()
    {
        // Tiles "S#T" / ".#." read in place by a 3 x 2 grid.
        var battleMap = Battle.Tests.Map.CBattleMapTests.MakeMap(3, 2, null, (1, 0), (1, 1));
        GridMap.SetNodeSize((Fixed)100);
        var map = new GridMap();
        map.IniOnTiles(3, 2, FixedVector3.Zero, 0, battleMap.BlockedTiles);
        Assert.False(map.IsWalkable(1, 1, false));
        var m = Started(map, new IInt2(0, 0), new IInt2(2, 0), 1, out var storage, out var goal);
        m.MaxRevolutions = 0;
        m.RunAStar();
        Assert.True(m.IsWorking);
        battleMap.SetTileFlag(new BattleInterface.Vector2(1, 1), 0);
        Assert.True(map.IsWalkable(1, 1, false));
        m.MaxRevolutions = 100;
        m.RunAStar();
        Assert.False(m.IsWorking);
        // Round the wall's remaining tile (1, 0) through the freed (1, 1): four straight steps, no corner cut.
        Assert.Equal(new IInt2(2, 0), ((GridNode)goal.CurrentNode!).gridPos);
        Assert.Equal((Fixed)400, goal.CurrentNode!.G);
        storage.Reset();

        // A reload refills the same bytes: a wider map free of blockers, the grid sees it at once.
        Assert.True(battleMap.LoadMap(BattleInterface.Vector2.ZERO, 500, 200, 100, 100, null));
        Assert.True(map.IsWalkable(1, 0, false));
        Assert.Equal((Fixed)200, Search(map, new IInt2(0, 0), new IInt2(2, 0), out _, out _));
        // Off the tiles counts as blocked: a grid wider than its tiles cannot enter the cells past them.
        var wide = new GridMap();
        wide.IniOnTiles(7, 2, FixedVector3.Zero, 0, battleMap.BlockedTiles);
        Assert.True(wide.IsWalkable(4, 1, false));
        Assert.False(wide.IsWalkable(5, 0, false));
        Assert.Null(Search(wide, new IInt2(0, 0), new IInt2(6, 0), out _, out _));
    }

    public static IEnumerable<object[]> StateCases() => new[]
    {
        // Run to the target: every node of the path was closed.
        new object[] { new[] { "S.T" }, -1, "closed closed closed", "" },
        // The only step is a corner cut: the search stops on the target it took but never closed.
        new object[] { new[] { "S#", "#T" }, -1, "open closed", "" },
        // One expansion, then the slice ends: S is closed, its three neighbours are waiting,
        // the cells beyond were never reached.
        new object[] { new[] { "S..", "..." }, 0, "closed", "0,1 open; 1,0 open; 1,1 open; 2,1 unknown" },
    };

    [Theory]
    [MemberData(nameof(StateCases))]
    public void NodesShowTheStateOfTheirCells(string[] rows, int budget, string chain, string cells)
    {
        var f = new GridFixture(rows);
        var map = f.Map();
        var t = f.T.x >= 0 ? f.T : new IInt2(f.Width - 1, 0);
        var m = Started(map, f.S, t, 3, out var storage, out var goal);
        m.MaxRevolutions = budget < 0 ? 100 : budget;
        m.RunAStar();
        Assert.Equal(budget >= 0, m.IsWorking);
        var flags = new List<string>();
        for (var n = goal.CurrentNode; n != null; n = n.Parent) flags.Add(n.Flag.ToString());
        Assert.Equal(chain, string.Join(" ", flags));
        foreach (var probe in cells.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = probe.Trim().Split(' ');
            var xy = parts[0].Split(',');
            var node = storage.GetAStarNode(int.Parse(xy[0]), int.Parse(xy[1]), 3, map, false);
            Assert.Equal(parts[1], node!.Flag.ToString());
        }
        storage.Reset();
    }
}
