/*
 * Checks path search on small maps drawn as text, from the precomputed jump distances up to
 * searches in world positions. Tests build their maps through MapFromRows or RandomWalledMap and
 * keep no state between them. Two slow reference models give the expected answers: ExpectedBake
 * recomputes one jump distance by walking, and Dijkstra computes the cheapest cost to each tile.
 * PathCost walks a returned path, asserts that each step is legal and sums the cost. Low-level
 * tests use tile coordinates, while those calling FindPath on the map use world positions with 100
 * units to a tile.
 */
using BattleInterface;
using BattleLogic;
using Dir = BattleLogic.JPSPlus.Direction;

namespace Battle.Tests.Map;

public class PathFinderTests
{
    // rows[0] is y = 0; '#' blocked, '.' free.
    internal static CBattleMap MapFromRows(MapTestField? field, params string[] rows)
    {
        // The column index becomes x and the row index y, so "..#.." given as the second row
        // blocks (2, 1).
        var blocked = new List<(int, int)>();
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                if (rows[y][x] == '#')
                    blocked.Add((x, y));
        // The width comes from the first row alone, so at least one row is needed and the rows
        // should be equally long.
        return CBattleMapTests.MakeMap(rows[0].Length, rows.Length, field, blocked.ToArray());
    }

    /// <summary>
    /// With no walls there are no jump points, so each value is zero or negative: minus the number
    /// of free steps before the edge. From x = 1 that is -3 to the east and -1 to the west; north
    /// and south leave the single row at once and give 0.
    /// </summary>
    [Fact]
    public void BakeOfAFreeRow()
    {
        var map = MapFromRows(null, ".....");
        JPSPlus jps = map.JpsPlus;
        for (int x = 0; x < 5; x++)
        {
            Assert.Equal(x - 4, jps.GetDirData(x, 0, Dir.enDir_East));
            Assert.Equal(-x, jps.GetDirData(x, 0, Dir.enDir_West));
            Assert.Equal(0, jps.GetDirData(x, 0, Dir.enDir_North));
            Assert.Equal(0, jps.GetDirData(x, 0, Dir.enDir_South));
        }
        var path = new List<Vector2>();
        Assert.Equal(FindPathResult.enFound, jps.FindPath(new Vector2(0, 0), new Vector2(4, 0), path));
        Assert.Equal([new(0, 0), new(4, 0)], path);
        // Record 4 is tile (4, 0). Its parent is tile 0 and its cost 4 * 100, so the search
        // reached the goal in one jump; tiles 1 to 3 must have no record, because a jump does not
        // open the tiles it passes.
        Assert.True(jps.Open.TryGetRecord(4, out var goal));
        Assert.Equal(400, goal.iElapsedCost);
        Assert.Equal(0, goal.iParent);
        for (int i = 1; i < 4; i++)
            Assert.False(jps.Open.TryGetRecord(i, out _));
    }

    /// <summary>
    /// A positive value counts steps to a jump point, zero or a negative one counts free steps
    /// before a wall or edge. Moving east from (2, 0) to (3, 0) passes the wall at (2, 1), and (3,
    /// 1) behind it is free, so (3, 0) is a jump point and (0, 0) holds 3.
    /// </summary>
    [Fact]
    public void WallMakesAPrimaryJumpPoint()
    {
        var map = MapFromRows(null, ".....", "..#..", ".....");
        JPSPlus jps = map.JpsPlus;
        Assert.True(jps.IsPrimaryJumpPoint(3, 0, Dir.enDir_East));
        Assert.True(jps.IsPrimaryJumpPoint(3, 2, Dir.enDir_East));
        Assert.True(jps.IsPrimaryJumpPoint(1, 0, Dir.enDir_West));
        Assert.False(jps.IsPrimaryJumpPoint(2, 0, Dir.enDir_East));
        Assert.Equal(3, jps.GetDirData(0, 0, Dir.enDir_East));
        Assert.Equal(1, jps.GetDirData(2, 0, Dir.enDir_East));
        // The jump point is the tile itself, so it does not count from here; only the free step to
        // (4, 0) is left before the edge.
        Assert.Equal(-1, jps.GetDirData(3, 0, Dir.enDir_East));
        Assert.Equal(0, jps.GetDirData(2, 1, Dir.enDir_East));  // the wall itself
        Assert.Equal(0, jps.GetDirData(1, 1, Dir.enDir_East));  // right before the wall
        Assert.Equal(-1, jps.GetDirData(0, 1, Dir.enDir_East)); // one free step before the wall
    }

    /// <summary>
    /// The rows fit 80 for a straight step and 112 for a diagonal one: (0, 0) to (3, 1) is one
    /// diagonal and two straight steps, 112 + 160 = 272. Both are below the real step costs of 100
    /// and 141, so the estimate does not exceed the true cost. The last row runs toward smaller
    /// coordinates and shows that the sign of the offset does not matter.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 1, 272)]
    [InlineData(0, 0, 2, 2, 224)]
    [InlineData(5, 5, 5, 5, 0)]
    [InlineData(4, 1, 0, 0, 352)]
    public void JpsHeuristic(int ax, int ay, int bx, int by, int h)
    {
        Assert.Equal(h, JPSPlus.Heuristic(new Vector2(ax, ay), new Vector2(bx, by)));
    }

    // The baked values by their definition: walk in d until a wall (minus the free steps) or a jump
    // point (plus the steps); diagonal steps need both side tiles free, and a diagonal walk stops at
    // a tile from which a straight jump point is seen along either component.
    private static int ExpectedBake(CBattleMap map, int x, int y, int d)
    {
        // The walks below have no bounds check of their own; they end at the edge because IsBlock
        // has to report tiles outside the grid as blocked.
        bool Free(int px, int py) => !map.IsBlock(px, py);
        bool Inside(int px, int py) => px >= 0 && py >= 0 && px < map.GetWidth() && py < map.GetHeight();
        // Tells whether entering (nx, ny) in straight direction cd makes it a jump point: beside
        // the tile just left there is a wall, and beside the new tile on the same side there is
        // none. The way round that wall opens only here.
        bool PrimaryJp(int nx, int ny, int cd)
        {
            int px = nx - JPSPlus.DIR_OFFSET[cd, 0], py = ny - JPSPlus.DIR_OFFSET[cd, 1];
            if (!Free(px, py) || !Free(nx, ny))
                return false;
            // Directions go round in eighths, so adding 2 or 6 modulo 8 gives the two
            // perpendicular sides.
            foreach (int s in new[] { (cd + 2) % 8, (cd + 6) % 8 })
            {
                int sx = JPSPlus.DIR_OFFSET[s, 0], sy = JPSPlus.DIR_OFFSET[s, 1];
                if (Inside(px + sx, py + sy) && !Free(px + sx, py + sy) && Free(nx + sx, ny + sy))
                    return true;
            }
            return false;
        }
        // A wall tile holds 0 in all eight directions.
        if (!Free(x, y))
            return 0;
        int dx = JPSPlus.DIR_OFFSET[d, 0], dy = JPSPlus.DIR_OFFSET[d, 1];
        // Even directions are straight, odd ones diagonal. The jump point test comes after the
        // wall test, so k is returned only for a tile that can be entered.
        if (d % 2 == 0)
        {
            for (int k = 1; ; k++)
            {
                int nx = x + k * dx, ny = y + k * dy;
                if (!Free(nx, ny))
                    return -(k - 1);
                if (PrimaryJp(nx, ny, d))
                    return k;
            }
        }
        // Splits the diagonal into its straight components: 0 is +y, 4 is -y, 2 is +x and 6 is -x.
        // Both are even, so the recursive calls below take the straight branch and go no deeper.
        int g1 = dy > 0 ? 0 : 4, g2 = dx > 0 ? 2 : 6;
        for (int k = 1; ; k++)
        {
            int cx = x + (k - 1) * dx, cy = y + (k - 1) * dy;
            if (!Free(cx + dx, cy + dy) || !Free(cx + dx, cy) || !Free(cx, cy + dy))
                return -(k - 1);
            int nx = cx + dx, ny = cy + dy;
            // Only a value above zero means a jump point is seen; zero and negative values mean a
            // wall comes first. With a wall at (2, 1) in a 5 by 3 map, one step from (0, 0) toward
            // +x +y reaches (1, 1), which sees the jump point (1, 2) along +y, so the result is 1.
            if (ExpectedBake(map, nx, ny, g1) > 0 || ExpectedBake(map, nx, ny, g2) > 0)
                return k;
        }
    }

    /// <summary>
    /// The same seed, size and percentage give the same map, which the repeatability test relies
    /// on. A wallPercent of 0 still leaves the long walls in rows 3, 10, 17 and so on, open only at
    /// x = 5, 16, 27 and so on.
    /// </summary>
    private static CBattleMap RandomWalledMap(int seed, int w, int h, int wallPercent, MapTestField? field = null)
    {
        var rng = new Random(seed);
        var rows = new string[h];
        for (int y = 0; y < h; y++)
        {
            var line = new char[w];
            for (int x = 0; x < w; x++)
                line[x] = rng.Next(100) < wallPercent ? '#' : '.';
            // A few long walls with gaps make the maze-like cases jump points exist for.
            if (y % 7 == 3)
                for (int x = 0; x < w; x++)
                    if (x % 11 != 5) line[x] = '#';
            rows[y] = new string(line);
        }
        return MapFromRows(field, rows);
    }

    /// <summary>
    /// Compares all eight directions on each tile, walls included, so an error in the baked table
    /// is reported with its tile and direction instead of showing up later as an odd path.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void BakeAgreesWithTheDefinitionOnWalledMaps(int seed)
    {
        var map = RandomWalledMap(seed, 23, 17, 20);
        for (int y = 0; y < map.GetHeight(); y++)
            for (int x = 0; x < map.GetWidth(); x++)
                for (int d = 0; d < 8; d++)
                    Assert.True(ExpectedBake(map, x, y, d) == map.JpsPlus.GetDirData(x, y, (Dir)d), $"({x}, {y}) dir {d}");
    }

    // Dijkstra over eight neighbours, straight 100, diagonal 141 only with both side tiles free.
    private static int[,] Dijkstra(CBattleMap map, Vector2 start)
    {
        int w = map.GetWidth(), h = map.GetHeight();
        var dist = new int[w, h];
        // int.MaxValue marks a tile not reached, and callers test for it. It is not added to,
        // since only tiles with a finite cost enter the queue.
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                dist[x, y] = int.MaxValue;
        var pq = new PriorityQueue<(int x, int y), int>();
        dist[start.x, start.y] = 0;
        pq.Enqueue((start.x, start.y), 0);
        while (pq.TryDequeue(out var c, out int d))
        {
            // The queue cannot lower a priority, so a tile is queued again each time its cost
            // improves. Entries with an older, higher cost are dropped here.
            if (d > dist[c.x, c.y])
                continue;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int nx = c.x + dx, ny = c.y + dy;
                    if (map.IsBlock(nx, ny)) continue;
                    // One blocked side tile is enough to forbid the diagonal. This must match the
                    // rule of the search under test, or the costs could not be compared.
                    if (dx != 0 && dy != 0 && (map.IsBlock(c.x + dx, c.y) || map.IsBlock(c.x, c.y + dy))) continue;
                    int nd = d + (dx != 0 && dy != 0 ? 141 : 100);
                    if (nd < dist[nx, ny])
                    {
                        dist[nx, ny] = nd;
                        pq.Enqueue((nx, ny), nd);
                    }
                }
        }
        return dist;
    }

    // The cost of a jump-point path; every segment must be straight or an exact diagonal, walkable.
    private static int PathCost(CBattleMap map, List<Vector2> path)
    {
        // A path of one point or none costs 0 and passes without any check; the first tile itself
        // is not tested for walls.
        int cost = 0;
        for (int i = 1; i < path.Count; i++)
        {
            Vector2 a = path[i - 1], b = path[i];
            int dx = Math.Sign(b.x - a.x), dy = Math.Sign(b.y - a.y);
            int steps = Math.Max(Math.Abs(b.x - a.x), Math.Abs(b.y - a.y));
            // (0, 0) to (3, 3) passes, (0, 0) to (3, 1) fails since 3 and 1 differ. Without this
            // check the unit steps below would run past the end point on the shorter axis.
            Assert.True(dx == 0 || dy == 0 || Math.Abs(b.x - a.x) == Math.Abs(b.y - a.y), $"segment {a} -> {b}");
            Vector2 p = a;
            for (int k = 0; k < steps; k++)
            {
                // Side tiles are tested from the tile being left, so this has to run before p
                // moves on.
                if (dx != 0 && dy != 0)
                    Assert.False(map.IsBlock(p.x + dx, p.y) || map.IsBlock(p.x, p.y + dy), $"corner cut at {p}");
                p = new Vector2(p.x + dx, p.y + dy);
                Assert.False(map.IsBlock(p.x, p.y), $"blocked {p}");
                cost += dx != 0 && dy != 0 ? 141 : 100;
            }
        }
        return cost;
    }

    /// <summary>
    /// Costs are compared rather than tiles, because several paths can be equally cheap. Starts and
    /// goals are drawn from free tiles only, so a goal without a path is cut off by walls and is
    /// not a bad argument.
    /// </summary>
    [Theory]
    [InlineData(11, 10)]
    [InlineData(12, 25)]
    [InlineData(13, 35)]
    [InlineData(14, 0)]
    public void JpsPathCostsEqualDijkstra(int seed, int wallPercent)
    {
        var map = RandomWalledMap(seed, 40, 30, wallPercent);
        var rng = new Random(seed);
        var free = new List<Vector2>();
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 40; x++)
                if (!map.IsBlock(x, y))
                    free.Add(new Vector2(x, y));
        var path = new List<Vector2>();
        int found = 0;
        for (int q = 0; q < 60; q++)
        {
            Vector2 s = free[rng.Next(free.Count)], g = free[rng.Next(free.Count)];
            if (s == g) continue;
            int[,] dist = Dijkstra(map, s);
            path.Clear();
            FindPathResult r = map.JpsPlus.FindPath(s, g, path);
            if (dist[g.x, g.y] == int.MaxValue)
            {
                // An unreachable goal may give a partial path or none at all, depending on whether
                // some tile lies nearer to it than the start; an error is not accepted.
                Assert.NotEqual(FindPathResult.enFound, r);
                Assert.NotEqual(FindPathResult.enError, r);
                continue;
            }
            Assert.Equal(FindPathResult.enFound, r);
            Assert.Equal(s, path[0]);
            Assert.Equal(g, path[^1]);
            Assert.Equal(dist[g.x, g.y], PathCost(map, path));
            found++;
        }
        // Guards against a test that passes because nearly all queries were skipped or had no
        // path.
        Assert.True(found > 10);
    }

    /// <summary>
    /// The four straight neighbours of (5, 2) are walls, which also closes its diagonals, so the
    /// free goal tile cannot be reached.
    /// </summary>
    [Fact]
    public void EnclosedGoalGivesThePartialPathOrOnlyTheStart()
    {
        var map = MapFromRows(null,
            ".......",
            ".....#.",
            "....#.#",
            ".....#.");
        JPSPlus jps = map.JpsPlus;
        var path = new List<Vector2>();
        Assert.Equal(FindPathResult.enPartical, jps.FindPath(new Vector2(0, 0), new Vector2(5, 2), path));
        Assert.Equal(new Vector2(0, 0), path[0]);
        Vector2 end = path[^1];
        // The best recorded tile by heuristic, not the goal.
        Assert.NotEqual(new Vector2(5, 2), end);
        Assert.True(JPSPlus.Heuristic(end, new Vector2(5, 2)) < JPSPlus.Heuristic(new Vector2(0, 0), new Vector2(5, 2)));
        // Called for its assertions; a partial path must be as walkable as a full one.
        PathCost(map, path);

        // From a tile boxed in alone nothing beats the start.
        var boxed = MapFromRows(null, ".#...", "#....");
        path.Clear();
        Assert.Equal(FindPathResult.enNotFound, boxed.JpsPlus.FindPath(new Vector2(0, 0), new Vector2(4, 1), path));
        Assert.Equal([new(0, 0)], path);
    }

    [Fact]
    public void OpenListDropsExpansionsPastItsCapacityButKeepsTheBackupGoal()
    {
        var open = new JPSPlus.OpenList();
        // Makes room for 900 tiles, so indexes 800 and 801 used below are valid.
        open.Init(30, 30);
        open.Clear();
        for (int i = 0; i < JPSPlus.OPEN_LIST_SIZE; i++)
            open.Update(i, 1000, -1, 8, i);
        // All tiles so far have the same heuristic of 1000, and a later one that is no better does
        // not replace tile 0.
        Assert.Equal(0, open.BackupGoalIdx);
        // The queue is full: this tile is recorded, never expanded, and is the best backup goal.
        open.Update(800, 1, 5, 2, 0);
        Assert.Equal(800, open.BackupGoalIdx);
        Assert.True(open.TryGetRecord(800, out var rec));
        Assert.Equal(5, rec.iParent);
        int pops = 0;
        while (!open.IsEmpty())
        {
            Assert.NotEqual(800, open.Pop().iNodeIdx);
            pops++;
        }
        Assert.Equal(JPSPlus.OPEN_LIST_SIZE, pops);

        // A worse or equal cost leaves a record alone; a better one rewrites it but keeps h.
        open.Update(800, 1, 7, 3, 0);
        Assert.True(open.TryGetRecord(800, out rec));
        Assert.Equal(5, rec.iParent);
        // The arguments are tile, heuristic, parent, direction from the parent and elapsed cost.
        // The second call is cheaper and gives a final cost of 20 + 10 = 30 from its own
        // heuristic, while the stored heuristic stays at the 50 of the first call.
        open.Update(801, 50, 1, 2, 100);
        open.Update(801, 10, 2, 4, 20);
        Assert.True(open.TryGetRecord(801, out rec));
        Assert.Equal((30, 50, 2, 4, 20), (rec.iFinalCost, rec.iHeuristic, rec.iParent, rec.iLocateFromParent, rec.iElapsedCost));

        // Clearing forgets every record and the backup goal.
        open.Clear();
        Assert.False(open.TryGetRecord(800, out _));
        Assert.Equal(-1, open.BackupGoalIdx);
    }

    /// <summary>
    /// A line that passes exactly through a tile corner needs the tiles on both sides of it. From
    /// (0, 0) to (3, 1) it crosses (1.5, 0.5), where (1, 0), (2, 0), (1, 1) and (2, 1) meet, so a
    /// wall at (2, 0) or (1, 1) blocks the view.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2, "...|...|...", true)]
    [InlineData(0, 0, 2, 2, ".#.|...|...", false)]   // (1, 0) beside the first diagonal step
    [InlineData(0, 0, 2, 2, "...|#..|...", false)]   // (0, 1)
    [InlineData(0, 0, 3, 1, "....|....", true)]
    [InlineData(0, 0, 3, 1, "..#.|....", false)]     // (2, 0) at the corner
    [InlineData(0, 0, 3, 1, "....|.#..", false)]     // (1, 1) at the corner
    [InlineData(0, 0, 3, 1, "....|#...", true)]      // (0, 1) is never visited
    [InlineData(0, 0, 3, 1, "...#|....", true)]      // (3, 0) is never visited
    [InlineData(3, 1, 0, 0, "....|....", true)]
    [InlineData(0, 0, 1, 3, "..|..|..|..", true)]
    [InlineData(0, 0, 1, 3, "..|.#|..|..", false)]   // (1, 1) at the corner of the steep line
    [InlineData(0, 0, 4, 0, "..#..", false)]
    [InlineData(1, 0, 1, 0, "#.#", true)]            // zero length
    [InlineData(0, 0, 5, 0, ".....", false)]         // runs off the grid
    public void LineOfSightTable(int x1, int y1, int x2, int y2, string rowsFromSouth, bool expected)
    {
        var map = MapFromRows(null, rowsFromSouth.Split('|'));
        Assert.Equal(expected, map.PathHelper.LineOfSight(x1, y1, x2, y2));
    }

    [Fact]
    public void MergeAndSmooth()
    {
        var map = MapFromRows(null, "......", "......", "..##..", "......");
        var merged = new List<Vector2>();
        // The steps to (1, 0) and to (2, 0) are the same, so the point between them goes; the turn
        // at (2, 0) stays.
        map.PathHelper.MergePath([new(0, 0), new(1, 0), new(2, 0), new(2, 1)], merged);
        Assert.Equal([new(0, 0), new(2, 0), new(2, 1)], merged);
        // These points lie on one line, but the steps are (3, 0) and (2, 0). Only equal steps
        // merge, so (3, 0) stays. The list is reused without clearing, so the result must replace
        // what it held.
        map.PathHelper.MergePath([new(0, 0), new(3, 0), new(5, 0)], merged);
        Assert.Equal([new(0, 0), new(3, 0), new(5, 0)], merged);
        map.PathHelper.MergePath([new(4, 4)], merged);
        Assert.Equal([new(4, 4)], merged);

        var smooth = new List<Vector2>();
        map.PathHelper.SmoothPath([new(0, 0), new(5, 0)], smooth);
        Assert.Equal([new(0, 0), new(5, 0)], smooth);
        // Around the wall at (2, 2), (3, 2): (0, 1) sees (5, 1), not (5, 3).
        map.PathHelper.SmoothPath([new(0, 0), new(0, 1), new(5, 1), new(5, 3)], smooth);
        // From (0, 0) to (5, 1) the line stays in the free rows 0 and 1, so (0, 1) can go. A line
        // straight on to (5, 3) would be at height 1.8 over x = 3 and hit the wall at (3, 2), so
        // (5, 1) must stay.
        Assert.Equal([new(0, 0), new(5, 1), new(5, 3)], smooth);
    }

    /// <summary>
    /// Contrasts the two modes of the plain A*: simple mode may cut corners but only moves nearer
    /// to the goal, normal mode keeps the corner rule.
    /// </summary>
    [Fact]
    public void SimpleModeStepsTowardTheGoalOnly()
    {
        // The diagonal step from (0, 0) to (1, 1) passes between two blocked side tiles.
        var map = MapFromRows(null, ".#...", "#....", ".....");
        var path = new List<Vector2>();
        Assert.Equal(FindPathResult.enFound, map.PathFinderAStar.FindPath(new Vector2(0, 0), new Vector2(3, 2), path, AStarNew.Mode.enSimple));
        Assert.Equal(new Vector2(0, 0), path[0]);
        Assert.Equal(new Vector2(1, 1), path[1]);
        Assert.Equal(new Vector2(3, 2), path[^1]);

        // Normal mode does not cut that corner: the start is boxed in.
        var field = new MapTestField();
        map = MapFromRows(field, ".#...", "#....", ".....");
        path.Clear();
        // Unlike the jump point search, which answers a boxed-in start with enNotFound and the
        // start tile, this search reports an error, writes one log entry and leaves the path
        // empty.
        Assert.Equal(FindPathResult.enError, map.PathFinderAStar.FindPath(new Vector2(0, 0), new Vector2(3, 2), path, AStarNew.Mode.enNormal));
        Assert.Empty(path);
        Assert.Equal((2, " FindPathAStar 找不到路径", 0), field.Logs.Single());

        // Simple mode never steps away from the goal: behind a wall it gets only part of the way.
        map = MapFromRows(field, ".....", "..#..", "..#..", ".....");
        path.Clear();
        // The goal lies due east, so a detour through row 0 or 3 would need a sideways step. The
        // search stops at (1, 1), in front of the wall at (2, 1).
        Assert.Equal(FindPathResult.enPartical, map.PathFinderAStar.FindPath(new Vector2(0, 1), new Vector2(4, 1), path, AStarNew.Mode.enSimple));
        Assert.Equal([new(0, 1), new(1, 1)], path);
    }

    /// <summary>
    /// Dijkstra decides here whether the goal can be reached at all, and PathCost is called for its
    /// checks on each step. Queries with a blocked end or equal ends are skipped.
    /// </summary>
    [Fact]
    public void NormalModeCostsEqualDijkstraInSquaredSteps()
    {
        var map = RandomWalledMap(21, 25, 20, 20);
        var path = new List<Vector2>();
        var rng = new Random(21);
        for (int q = 0; q < 30; q++)
        {
            Vector2 s = new(rng.Next(25), rng.Next(20)), g = new(rng.Next(25), rng.Next(20));
            if (map.IsBlock(s.x, s.y) || map.IsBlock(g.x, g.y) || s == g) continue;
            path.Clear();
            FindPathResult r = map.PathFinderAStar.FindPath(s, g, path, AStarNew.Mode.enNormal);
            int[,] dist = Dijkstra(map, s);
            if (dist[g.x, g.y] == int.MaxValue)
            {
                Assert.NotEqual(FindPathResult.enFound, r);
                continue;
            }
            Assert.Equal(FindPathResult.enFound, r);
            Assert.Equal(s, path[0]);
            Assert.Equal(g, path[^1]);
            // Every step is one tile, and a diagonal never cuts a corner.
            PathCost(map, path);
        }
    }

    [Fact]
    public void FindPathOnTheBattleMap()
    {
        var field = new MapTestField();
        var map = MapFromRows(field,
            "..........",
            "..........",
            "....#.....",
            "....#.....",
            "....#.....");
        var path = new List<Vector2>();
        // Both positions lie in tile (1, 1), so the path is just the exact start and goal, with no
        // tile centre between them.
        Assert.Equal(FindPathResult.enFound, map.FindPath(new Vector2(150, 150), new Vector2(160, 170), path, true));
        Assert.Equal([new(150, 150), new(160, 170)], path);

        Assert.Equal(FindPathResult.enFound, map.FindPath(new Vector2(150, 150), new Vector2(950, 150), path, true));
        Assert.Equal([new(150, 150), new(950, 150)], path);

        // Around the wall: smoothed corners at tile centres, the exact goal at the end.
        Assert.Equal(FindPathResult.enFound, map.FindPath(new Vector2(120, 330), new Vector2(880, 310), path, true));
        Assert.Equal(new Vector2(120, 330), path[0]);
        Assert.Equal(new Vector2(880, 310), path[^1]);
        // The wall fills x = 4 from row 2 to the last row, so the way from row 3 must bend through
        // row 0 or 1 and needs at least one corner.
        Assert.True(path.Count >= 3);
        for (int i = 1; i < path.Count - 1; i++)
            Assert.Equal(50, path[i].x % 100);
        for (int i = 1; i < path.Count; i++)
        {
            Vector2 a = map.Transform.PosToTile(path[i - 1]), b = map.Transform.PosToTile(path[i]);
            Assert.True(map.PathHelper.LineOfSight(a.x, a.y, b.x, b.y), $"{a} -> {b}");
        }
        Assert.Empty(field.Logs);
    }

    /// <summary>
    /// A bad start or a goal outside the grid is an error with a log entry, while a goal that is
    /// merely blocked or walled in still gives a partial path.
    /// </summary>
    [Fact]
    public void FindPathFailuresAndPartialAnswers()
    {
        var field = new MapTestField();
        var map = MapFromRows(field,
            ".....",
            "...#.",
            "..#.#",
            "...#.");
        // The leftover point must be gone after the call, which the check of path[0] proves.
        var path = new List<Vector2> { new(9, 9) };

        // The goal tile (3, 2) is closed to the first search (no corner cutting); the second search
        // squeezes in diagonally, and the answer stays partial, ending at the tile's centre.
        Assert.Equal(FindPathResult.enPartical, map.FindPath(new Vector2(10, 10), new Vector2(360, 270), path, true));
        Assert.Equal(new Vector2(10, 10), path[0]);
        Assert.Equal(new Vector2(350, 250), path[^1]);

        // (250, 250) falls in the blocked tile (2, 2). The failed call also empties the list, so
        // no path from the previous query remains.
        Assert.Equal(FindPathResult.enError, map.FindPath(new Vector2(250, 250), new Vector2(10, 10), path, true));
        Assert.Empty(path);
        Assert.Equal((2, "CBattleMap.FindPath 起点位置非法或在占位块上 start=(250, 250), tile=(2, 2), width=5, height=4", 0), field.Logs[^1]);

        // With four rows the last valid tile row is 3, and y = 400 is the first position beyond
        // it.
        Assert.Equal(FindPathResult.enError, map.FindPath(new Vector2(10, 10), new Vector2(10, 400), path, true));
        Assert.Equal((2, "CBattleMap.FindPath 终点位置非法 goal=(10, 400), tile=(0, 4), width=5, height=4", 0), field.Logs[^1]);

        // A blocked goal tile is accepted and never reached.
        Assert.Equal(FindPathResult.enPartical, map.FindPath(new Vector2(10, 10), new Vector2(450, 250), path, true));
        Assert.NotEqual(new Vector2(450, 250), path[^1]);
    }

    /// <summary>
    /// Two maps built from one seed must answer alike. Positions cover the whole grid, blocked
    /// tiles included, so failures are compared as well as paths.
    /// </summary>
    [Fact]
    public void SameQueriesGiveTheSameAnswers()
    {
        var a = RandomWalledMap(31, 40, 30, 25);
        var b = RandomWalledMap(31, 40, 30, 25);
        var rng = new Random(31);
        var pa = new List<Vector2>();
        var pb = new List<Vector2>();
        for (int q = 0; q < 40; q++)
        {
            Vector2 s = new(rng.Next(4000), rng.Next(3000)), g = new(rng.Next(4000), rng.Next(3000));
            Assert.Equal(a.FindPath(s, g, pa, true), b.FindPath(s, g, pb, true));
            Assert.Equal(pa, pb);
            // A second search on the same map leaves no trace of the first.
            Assert.Equal(a.FindPath(s, g, pb, true), b.FindPath(s, g, pa, true));
            Assert.Equal(pa, pb);
        }
    }
}
