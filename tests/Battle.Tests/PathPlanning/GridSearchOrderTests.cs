using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

using AStarMachine;

/// <summary>
/// Which of several equally cheap cells a grid search takes first decides the path every peer
/// walks. These tests replay the searches with a plain A* written out here (arrays by cell, the
/// open list as a binary heap whose ties follow the rules below) and want the very same cells
/// taken in the same order, the same path and the same fall-back cell.
/// </summary>
[Collection(PathPlanningCollection.Name)]
public class GridSearchOrderTests
{
    private static readonly IInt2[] Offsets =
    {
        new(-1, -1), new(-1, 0), new(-1, 1), new(0, -1), new(0, 1), new(1, -1), new(1, 0), new(1, 1),
    };

    /// <summary>The taken cells of a search, as the map sees them asked for validity.</summary>
    private sealed class RecordingMap : GridMap
    {
        public readonly List<int> Taken = new();

        public override bool CheckNodeValid(AStarNode? node)
        {
            if (node != null) Taken.Add(node.NodeID);
            return base.CheckNodeValid(node);
        }
    }

    private sealed class Outcome
    {
        public readonly List<int> Taken = new();
        public readonly List<int> Path = new();
        public int Closest = -1;
        public Fixed EndG;
        public int Revs;
    }

    /// <summary>
    /// Rules: a cell outside the grid has no node; a blocked cell gets one only as the start or the
    /// target. Costs 100 straight, 140 diagonal, 100000 past a blocked corner. The heap keeps the
    /// smallest F on top: a new or cheaper cell rises only above a strictly dearer parent; a cell
    /// taken from the middle or the top is replaced by the last one, which rises the same way or,
    /// when it did not, sinks to the left child when that is strictly cheaper, then to the right
    /// child when that is strictly cheaper still. A closed cell reached cheaper passes the saving
    /// on through the cells it linked (a stack, children in link order); a taken cell stops the
    /// search at the target, at a cost of 100000 or more, or after 2501 expansions.
    /// </summary>
    private sealed class Reference
    {
        private readonly GridFixture m_f;
        private readonly int m_w;
        private readonly bool[] m_has, m_closed;
        private readonly Fixed[] m_g, m_h, m_fv;
        private readonly int[] m_parent, m_count, m_heapAt;
        private readonly List<int>[] m_children;
        private readonly List<int> m_heap = new();
        private readonly Fixed m_straight = (Fixed)100;
        private readonly Fixed m_diagonal = (Fixed)100 * CustomMath.DiagonalCost;
        private readonly Fixed m_max = (Fixed)100000;

        public Reference(GridFixture f)
        {
            m_f = f;
            m_w = f.Width;
            int n = f.Width * f.Height;
            m_has = new bool[n];
            m_closed = new bool[n];
            m_g = new Fixed[n];
            m_h = new Fixed[n];
            m_fv = new Fixed[n];
            m_parent = new int[n];
            m_count = new int[n];
            m_heapAt = new int[n];
            m_children = new List<int>[n];
            for (int i = 0; i < n; i++) m_children[i] = new List<int>();
        }

        private bool Free(int x, int z) => x >= 0 && z >= 0 && x < m_f.Width && z < m_f.Height && !m_f.Blocked[x, z];

        private IInt2 Pos(int id) => new(id % m_w, id / m_w);

        private int Node(int x, int z, bool always)
        {
            if (x < 0 || z < 0 || x >= m_f.Width || z >= m_f.Height) return -1;
            int id = x + z * m_w;
            if (!m_has[id] && !Free(x, z) && !always) return -1;
            if (!m_has[id])
            {
                m_has[id] = true;
                m_g[id] = m_h[id] = m_fv[id] = Fixed.MaxValue;
                m_parent[id] = -1;
                m_heapAt[id] = -1;
            }
            return id;
        }

        private Fixed Cost(int a, int b)
        {
            IInt2 p = Pos(a), q = Pos(b);
            if (p.x != q.x && p.y != q.y)
                return Free(p.x, q.y) && Free(q.x, p.y) ? m_diagonal : m_max;
            return m_straight;
        }

        private Fixed H(int a, int b) => GridAStarGoal.CalculateHValue(Pos(a), Pos(b), Heuristic.DiagonalManhattan);

        private bool Above(int i, int j) => m_fv[m_heap[i]] > m_fv[m_heap[j]];

        private void Swap(int i, int j)
        {
            (m_heap[i], m_heap[j]) = (m_heap[j], m_heap[i]);
            m_heapAt[m_heap[i]] = i;
            m_heapAt[m_heap[j]] = j;
        }

        private void Push(int id)
        {
            m_heap.Add(id);
            int a = m_heap.Count - 1;
            m_heapAt[id] = a;
            while (a != 0 && Above((a - 1) / 2, a))
            {
                Swap((a - 1) / 2, a);
                a = (a - 1) / 2;
            }
        }

        private void Fix(int idx)
        {
            int a = idx;
            bool rose = false;
            while (a > 0 && Above((a - 1) / 2, a))
            {
                Swap((a - 1) / 2, a);
                a = (a - 1) / 2;
                rose = true;
            }
            if (rose) return;
            while (true)
            {
                int best = idx, c1 = 2 * idx + 1, c2 = 2 * idx + 2;
                if (c1 < m_heap.Count && Above(idx, c1)) best = c1;
                if (c2 < m_heap.Count && Above(best, c2)) best = c2;
                if (best == idx) return;
                Swap(idx, best);
                idx = best;
            }
        }

        private int Pop()
        {
            int top = m_heap[0];
            int last = m_heap[^1];
            m_heap.RemoveAt(m_heap.Count - 1);
            m_heapAt[top] = -1;
            if (m_heap.Count > 0)
            {
                m_heap[0] = last;
                m_heapAt[last] = 0;
                Fix(0);
            }
            return top;
        }

        private void Relink(int node, Stack<int> stack)
        {
            foreach (int c in m_children[node])
            {
                Fixed g = m_g[node] + Cost(c, node);
                if (g >= m_g[c]) continue;
                m_g[c] = g;
                m_fv[c] = g + m_h[c];
                m_parent[c] = node;
                m_count[c] = m_count[node] + 1;
                stack.Push(c);
                if (m_heapAt[c] >= 0) Fix(m_heapAt[c]);
            }
        }

        public Outcome Run(IInt2 s, IInt2 t)
        {
            var o = new Outcome();
            int start = Node(s.x, s.y, true), target = Node(t.x, t.y, true);
            m_g[start] = Fixed.Zero;
            m_h[start] = m_fv[start] = H(start, target);
            m_count[start] = 0;
            Push(start);
            int current = -1, closestCount = 0;
            var stack = new Stack<int>();
            while (true)
            {
                // The open list ran dry: the search ends on no cell.
                if (m_heap.Count == 0) { current = -1; break; }
                current = Pop();
                if (o.Closest < 0 || closestCount < m_count[current])
                {
                    o.Closest = current;
                    closestCount = m_count[current];
                }
                if (o.Revs > 2500) { current = -1; break; }
                o.Taken.Add(current);
                if (m_g[current] >= m_max) break;
                m_closed[current] = true;
                if (current == target) break;
                IInt2 p = Pos(current);
                foreach (IInt2 d in Offsets)
                {
                    int n = Node(p.x + d.x, p.y + d.y, false);
                    if (n < 0) continue;
                    Fixed g = m_g[current] + Cost(n, current);
                    m_children[current].Add(n);
                    if (m_heapAt[n] >= 0 || m_closed[n])
                    {
                        if (g >= m_g[n]) continue;
                        m_g[n] = g;
                        m_fv[n] = g + m_h[n];
                        m_parent[n] = current;
                        m_count[n] = m_count[current] + 1;
                        if (m_heapAt[n] >= 0)
                        {
                            Fix(m_heapAt[n]);
                            continue;
                        }
                        Relink(n, stack);
                        while (stack.Count > 0) Relink(stack.Pop(), stack);
                    }
                    else
                    {
                        m_g[n] = g;
                        m_h[n] = H(target, n);
                        m_fv[n] = g + m_h[n];
                        m_parent[n] = current;
                        m_count[n] = m_count[current] + 1;
                        Push(n);
                    }
                }
                o.Revs++;
            }
            if (current >= 0)
            {
                o.EndG = m_g[current];
                for (int c = current; c >= 0; c = m_parent[c]) o.Path.Add(c);
            }
            return o;
        }
    }

    /// <summary>What a run looks at while the search goes on.</summary>
    public enum Watch
    {
        // Every taken cell, as the map is asked for its validity.
        Taken,
        // Nothing until the search ends, as a search run to its end at once is read.
        Nothing,
        // The closest node's chain and the current node after every slice, as a quick path is read.
        BetweenSlices,
    }

    private static readonly Watch[] AllWatches = { Watch.Taken, Watch.Nothing, Watch.BetweenSlices };

    /// <summary>
    /// A grid on the fixture, its walkability asked through a delegate, or read from blocked bytes
    /// of (width + extraWidth) x (height + extraHeight) tiles: extra tiles are free, and the cells
    /// past fewer tiles must be blocked in the fixture.
    /// </summary>
    private static GridMap MapOf(GridFixture f, Watch watch, bool bytes = false, int extraWidth = 0, int extraHeight = 0)
    {
        GridMap.SetNodeSize((Fixed)100);
        var map = watch == Watch.Taken ? new RecordingMap() : new GridMap();
        if (!bytes)
        {
            map.Ini(f.Width, f.Height, FixedVector3.Zero, 0, f.IsUnWalkable);
            return map;
        }
        var tiles = new BlockedTiles();
        tiles.Reset(f.Width + extraWidth, f.Height + extraHeight);
        for (int z = 0; z < tiles.Height; z++)
        for (int x = 0; x < tiles.Width; x++)
        {
            bool inGrid = x < f.Width && z < f.Height;
            tiles.Set(x, z, inGrid && f.Blocked[x, z]);
        }
        for (int z = 0; z < f.Height; z++)
        for (int x = 0; x < f.Width; x++)
            Assert.True(x < tiles.Width && z < tiles.Height || f.Blocked[x, z], "fixture cell past the tiles must be blocked");
        map.IniOnTiles(f.Width, f.Height, FixedVector3.Zero, 0, tiles);
        return map;
    }

    private static readonly bool[] BothSources = { false, true };

    /// <summary>The machine's search in slices of its own budget, on a storage that may have served other searches.</summary>
    private static Outcome RunMachine(GridFixture f, GridMap map, GridAStarStorage storage, IInt2 s, IInt2 t, int searchId, Watch watch)
    {
        var goal = new GridAStarGoal();
        var m = new AStarMachine();
        m.Ini(null, goal, storage, map);
        var recording = map as RecordingMap;
        recording?.Taken.Clear();
        m.StartSearch(map.GetIdx(s.x, s.y), map.GetIdx(t.x, t.y), false, GridFixture.Centre(s), searchId);
        for (int i = 0; i < 5000 && m.IsWorking; i++)
        {
            m.RunAStar();
            m.MaxRevolutions += 3;
            if (watch == Watch.BetweenSlices && m.IsWorking)
            {
                // Every chain read half way leads back to the start.
                AStarNode? last = null;
                for (var n = goal.ClosestNodeToTarget; n != null; n = n.Parent) last = n;
                Assert.Equal(map.GetIdx(s.x, s.y), last?.NodeID);
                Assert.NotNull(goal.CurrentNode);
            }
        }
        Assert.False(m.IsWorking);
        var o = new Outcome { Revs = m.TotalRevs, Closest = goal.ClosestNodeToTarget?.NodeID ?? -1 };
        if (recording != null) o.Taken.AddRange(recording.Taken);
        if (goal.CurrentNode is { } end)
        {
            o.EndG = end.G;
            for (var n = end; n != null; n = n.Parent) o.Path.Add(n.NodeID);
        }
        return o;
    }

    private static void AssertSame(Outcome want, Outcome got, string what, Watch watch)
    {
        if (watch == Watch.Taken)
            Assert.True(want.Taken.SequenceEqual(got.Taken),
                $"{what}: taken {string.Join(",", got.Taken.Take(40))} want {string.Join(",", want.Taken.Take(40))}");
        Assert.True(want.Path.SequenceEqual(got.Path), $"{what}: path {string.Join(",", got.Path)} want {string.Join(",", want.Path)}");
        Assert.Equal(want.Closest, got.Closest);
        Assert.Equal(want.EndG, got.EndG);
        Assert.Equal(want.Revs, got.Revs);
    }

    public static IEnumerable<object[]> TieMaps() => new[]
    {
        // Open ground: every cell of a diagonal band costs the same.
        new object[] { new[] { "S...........", "............", "............", "............", "............", "...........T" } },
        new object[] { new[] { "......T.....", "............", "............", "............", "............", "......S....." } },
        // A wall to go round either way, at equal cost.
        new object[] { new[] { "............", ".....#......", "..S..#..T...", ".....#......", "............" } },
        // Pillars on a lattice: equal detours everywhere and corner cuts.
        new object[] { new[] { "S..........", ".#.#.#.#.#.", "...........", ".#.#.#.#.#.", "...........", ".#.#.#.#.#.", "..........T" } },
        // A pocket the first guess runs into, so closed cells are reached cheaper later.
        new object[] { new[] { "..........", ".######...", ".#....#...", ".#.S..#..T", ".#....#...", ".###.##...", ".........." } },
        // Blocked target and blocked start.
        new object[] { new[] { "s.........", "..........", "....##....", "....#t....", ".........." } },
        // Walled in: the open list runs dry.
        new object[] { new[] { "S..#......", "...#......", "####......", ".........T" } },
    };

    [Theory]
    [MemberData(nameof(TieMaps))]
    public void SearchesTakeTiedCellsInTheReferenceOrder(string[] rows)
    {
        var f = new GridFixture(rows);
        var storage = new GridAStarStorage();
        storage.Ini();
        foreach (bool bytes in BothSources)
        foreach (var watch in AllWatches)
        {
            // Free tiles past the grid's edge: a search reading them would leave the grid.
            var map = MapOf(f, watch, bytes, 2, 1);
            // Twice on one storage and both ways: a reused storage must not remember the last search.
            for (int round = 0; round < 2; round++)
            {
                AssertSame(new Reference(f).Run(f.S, f.T), RunMachine(f, map, storage, f.S, f.T, 10 + round, watch), $"{watch} bytes {bytes} round {round} S->T", watch);
                AssertSame(new Reference(f).Run(f.T, f.S), RunMachine(f, map, storage, f.T, f.S, 20 + round, watch), $"{watch} bytes {bytes} round {round} T->S", watch);
            }
        }
        storage.Reset();
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, 15)]
    [InlineData(5, 30)]
    [InlineData(6, 40)]
    public void RandomGridsOnSharedStoragesFollowTheReference(int seed, int blockedPercent)
    {
        var rng = new Random(seed);
        var storages = new[] { new GridAStarStorage(), new GridAStarStorage() };
        foreach (var st in storages) st.Ini();
        int searchId = 100;
        for (int round = 0; round < 8; round++)
        {
            // Grids of different widths in turn: node ids of one grid are other cells in the next.
            var f = new GridFixture(8 + rng.Next(40), 5 + rng.Next(30), rng, blockedPercent);
            var watch = AllWatches[round % AllWatches.Length];
            // Blocked bytes of other sizes than the grid: fewer tiles leave the cells past them blocked.
            var sizes = new Random(seed * 31 + round);
            int extraWidth = sizes.Next(5) - 2, extraHeight = sizes.Next(5) - 2;
            for (int z = 0; z < f.Height; z++)
            for (int x = 0; x < f.Width; x++)
                if (x >= f.Width + extraWidth || z >= f.Height + extraHeight) f.Blocked[x, z] = true;
            var maps = new[] { MapOf(f, watch), MapOf(f, watch, true, extraWidth, extraHeight) };
            for (int pair = 0; pair < 6; pair++)
            {
                var s = new IInt2(rng.Next(f.Width), rng.Next(f.Height));
                var t = new IInt2(rng.Next(f.Width), rng.Next(f.Height));
                var want = new Reference(f).Run(s, t);
                foreach (var map in maps)
                    AssertSame(want, RunMachine(f, map, storages[pair % 2], s, t, searchId++, watch), $"{watch} {map.Blocked != null} seed {seed} round {round} {s}->{t}", watch);
            }
        }
        foreach (var st in storages) st.Reset();
    }

    [Fact]
    public void LongSearchStopsAfterItsExpansionBudgetLikeTheReference()
    {
        // 70 x 50 open cells with the target walled off: the search gives up after 2501 expansions.
        var rows = new string[50];
        for (int z = 0; z < rows.Length; z++) rows[z] = new string('.', 70);
        rows[0] = "S" + rows[0][1..];
        var f = new GridFixture(rows);
        f.T = new IInt2(69, 49);
        f.Blocked[68, 49] = f.Blocked[68, 48] = f.Blocked[69, 48] = true;
        f.Blocked[69, 49] = true;
        var storage = new GridAStarStorage();
        storage.Ini();
        var want = new Reference(f).Run(f.S, f.T);
        Assert.Equal(2501, want.Revs);
        foreach (bool bytes in BothSources)
        foreach (var watch in AllWatches)
            AssertSame(want, RunMachine(f, MapOf(f, watch, bytes), storage, f.S, f.T, 1, watch), $"{watch} bytes {bytes} budget", watch);
        storage.Reset();
    }
}
