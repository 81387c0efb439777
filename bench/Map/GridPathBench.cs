using BattleInterface;
using BattleLogic;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using ContentBuilder;

namespace Bench.Map;

/// <summary>
/// The battle map's baked jump-point search, the map's own A* (its second search) and the A* the
/// units plan their walks with (path planning's grid search, run to its end at once, as a priority
/// path is) against a plain grid A* (same step costs, same corner rule, octile heuristic, binary
/// heap) on the same maps and queries, in one run: 128 x 128 noise maps (open, walls, rooms) and the sample
/// battle's world (two forts, a river with crossings). Time is per query; the Ratio column
/// compares it, the Nodes columns compare tiles expanded.
/// dotnet run -c Release --project bench -- --filter '*GridPathBench*'
/// </summary>
[MemoryDiagnoser]
[Config(typeof(NodesExpandedConfig))]
public class GridPathBench
{
    public const int Size = 128;
    public const int Queries = 100;

    private CBattleMap m_map = null!;
    private PlainAStar m_plain = null!;
    private PlainAStar m_plainWeak = null!;
    private (Vector2 start, Vector2 goal)[] m_queries = [];
    private readonly List<Vector2> m_path = new(1024);
    private UnitPlanner m_planner = null!;

    [Params("Open", "Walls", "Rooms", "SampleBattle")]
    public string Kind { get; set; } = "Open";

    [GlobalSetup]
    public void Setup()
    {
        (m_map, m_plain, m_queries) = Build(Kind);
        m_plainWeak = new PlainAStar(m_map, 80, 32);
        m_planner = new UnitPlanner(m_map);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries)]
    public int PlainAStarSearch()
    {
        int found = 0;
        foreach (var (s, g) in m_queries)
            if (m_plain.FindPath(s, g) >= 0) found++;
        return found;
    }

    // The same A* guided by the jump-point search's weaker heuristic: separates the gain of the
    // jumps from the cost of that heuristic.
    [Benchmark(OperationsPerInvoke = Queries)]
    public int PlainAStarJpsHeuristic()
    {
        int found = 0;
        foreach (var (s, g) in m_queries)
            if (m_plainWeak.FindPath(s, g) >= 0) found++;
        return found;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int BattleMapAStarSearch()
    {
        int found = 0;
        foreach (var (s, g) in m_queries)
        {
            m_path.Clear();
            if (m_map.PathFinderAStar.FindPath(s, g, m_path, AStarNew.Mode.enNormal) == FindPathResult.enFound) found++;
        }
        return found;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int UnitPlannerSearch()
    {
        int found = 0;
        foreach (var (s, g) in m_queries)
            if (m_planner.FindPath(s, g) >= 0) found++;
        return found;
    }

    // All queries at once, each on its own machine and storage, in turns of one slice (the
    // machine's budget of 8 expansions) as the path manager's queue runs them.
    [Benchmark(OperationsPerInvoke = Queries)]
    public int UnitPlannerQueuedSearch() => m_planner.FindPathsQueued(m_queries);

    [Benchmark(OperationsPerInvoke = Queries)]
    public int JpsPlusSearch()
    {
        int found = 0;
        foreach (var (s, g) in m_queries)
        {
            m_path.Clear();
            if (m_map.JpsPlus.FindPath(s, g, m_path) == FindPathResult.enFound) found++;
        }
        return found;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int BattleMapFindPathSmoothed()
    {
        int found = 0;
        foreach (var (s, g) in m_queries)
        {
            Vector2 ps = new(s.x * 100 + 50, s.y * 100 + 50), pg = new(g.x * 100 + 50, g.y * 100 + 50);
            if (m_map.FindPath(ps, pg, m_path, true) == FindPathResult.enFound) found++;
        }
        return found;
    }

    public static (CBattleMap map, PlainAStar plain, (Vector2, Vector2)[] queries) Build(string kind)
    {
        var rng = new Random(kind.Length * 977 + 13);
        var block = new CMapBlock();
        if (kind == "SampleBattle") block = BattleContentSources.Map(Bench.Host.SampleBattleBench.ContentFolder(), "sample_battle");
        else block.Init(Size, Size);
        for (int y = 0; y < Size && kind != "SampleBattle"; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                bool wall = kind switch
                {
                    "Open" => rng.Next(100) < 5,
                    "Walls" => (y % 16 == 8 && x % 29 > 2) || (x % 24 == 12 && y % 37 > 3) || rng.Next(100) < 8,
                    _ => ((x % 16 == 0 || y % 16 == 0) && (x % 16 + y % 16) % 16 is not (6 or 7 or 8)) || rng.Next(100) < 3,
                };
                block.SetBlocked(x, y, wall);
            }
        }
        var map = new CBattleMap(null);
        int w = block.Width, h = block.Height;
        map.LoadMap(Vector2.ZERO, w * 100, h * 100, 100, 100, block);
        var plain = new PlainAStar(map);
        var queries = new List<(Vector2, Vector2)>();
        while (queries.Count < Queries)
        {
            Vector2 s = new(rng.Next(w), rng.Next(h)), g = new(rng.Next(w), rng.Next(h));
            if (s == g || map.IsBlock(s.x, s.y) || map.IsBlock(g.x, g.y) || plain.FindPath(s, g) < 0)
                continue;
            queries.Add((s, g));
        }
        return (map, plain, queries.ToArray());
    }

    /// <summary>Average tiles expanded per query by each search on one map kind.</summary>
    public static (double plain, double plainWeak, double jps, double aStar, double planner) MeasureNodes(string kind)
    {
        var (map, plain, queries) = Build(kind);
        var plainWeak = new PlainAStar(map, 80, 32);
        var planner = new UnitPlanner(map);
        long plainNodes = 0, weakNodes = 0, jpsNodes = 0, aStarNodes = 0, plannerNodes = 0;
        var path = new List<Vector2>();
        foreach (var (s, g) in queries)
        {
            plain.FindPath(s, g);
            plainNodes += plain.Expanded;
            plainWeak.FindPath(s, g);
            weakNodes += plainWeak.Expanded;
            path.Clear();
            map.JpsPlus.FindPath(s, g, path);
            jpsNodes += map.JpsPlus.Open.PopCount;
            path.Clear();
            map.PathFinderAStar.FindPath(s, g, path, AStarNew.Mode.enNormal);
            aStarNodes += map.PathFinderAStar.PopCount;
            planner.FindPath(s, g);
            plannerNodes += planner.Expanded;
        }
        double n = queries.Length;
        return (plainNodes / n, weakNodes / n, jpsNodes / n, aStarNodes / n, plannerNodes / n);
    }
}

/// <summary>
/// The units' planner over the battle map's tiles, as a movement part sets it up (a grid map of
/// 100-unit cells asking the battle map for blocked tiles), machines, goals and storages from the
/// path manager's pools; each query runs to its end (at most 2501 expansions) in one slice, or
/// all queries in turns of one slice each.
/// </summary>
public sealed class UnitPlanner
{
    private readonly PathFinding.GridMap m_grid;
    private readonly PathFinding.PathManager m_manager = new();

    public int Expanded { get; private set; }

    public UnitPlanner(CBattleMap map)
    {
        PathFinding.GridMap.SetNodeSize((FixedPoint.Fixed)100);
        m_grid = new PathFinding.GridMap();
        // On the battle map's blocked bytes, as a unit's move part makes its grid.
        m_grid.IniOnTiles(map.GetWidth(), map.GetHeight(), FixedPoint.FixedVector3.Zero, 0, map.BlockedTiles);
    }

    /// <summary>The path's cost in whole units, or -1 when the search ends without the goal.</summary>
    public int FindPath(Vector2 s, Vector2 g)
    {
        var m = PathFinding.PathManager.TakeMachine(null, m_grid);
        m.StartSearch(m_grid.GetIdx(s.x, s.y), m_grid.GetIdx(g.x, g.y), false, m_grid.GetWorldPosition(m_grid.GetIdx(s.x, s.y)), 0);
        m.SetPauseCount(-1);
        m.AddToMaxRevolutions(2500);
        m.RunAStar();
        Expanded = m.TotalRevs + 1;
        var end = m.Goal?.CurrentNode;
        int cost = end != null && end.G < PathFinding.GridMap.C_MaxCost ? end.G.ToInt() : -1;
        m.IsWorking = false;
        m_manager.ClearFinishedPath(m);
        return cost;
    }

    private readonly Queue<AStarMachine.AStarMachine> m_queue = new();

    /// <summary>How many of the queries end on their goal, the searches taking turns.</summary>
    public int FindPathsQueued((Vector2 start, Vector2 goal)[] queries)
    {
        foreach (var (s, g) in queries)
        {
            var m = PathFinding.PathManager.TakeMachine(null, m_grid);
            m.StartSearch(m_grid.GetIdx(s.x, s.y), m_grid.GetIdx(g.x, g.y), false, m_grid.GetWorldPosition(m_grid.GetIdx(s.x, s.y)), 0);
            m_queue.Enqueue(m);
        }
        int found = 0;
        while (m_queue.Count > 0)
        {
            var m = m_queue.Dequeue();
            m.RunAStar();
            if (m.IsWorking)
            {
                m_queue.Enqueue(m);
                continue;
            }
            var end = m.Goal?.CurrentNode;
            if (end != null && end.G < PathFinding.GridMap.C_MaxCost) found++;
            m_manager.ClearFinishedPath(m);
        }
        return found;
    }
}

/// <summary>
/// A reference A* over the same tiles: eight neighbours, straight 100, diagonal 141 only with both
/// side tiles free, octile heuristic (or the given weights), a binary heap and per-search stamps
/// instead of clearing.
/// </summary>
public sealed class PlainAStar
{
    private readonly CBattleMap m_map;
    private readonly int m_w;
    private readonly int m_h;
    private readonly int[] m_g;
    private readonly int[] m_stamp;
    private readonly bool[] m_closed;
    private int m_cur;
    private readonly PriorityQueue<int, int> m_open = new();

    public int Expanded { get; private set; }

    private readonly int m_wMax;
    private readonly int m_wMin;

    public PlainAStar(CBattleMap map, int wMax = 100, int wMin = 41)
    {
        m_map = map;
        m_wMax = wMax;
        m_wMin = wMin;
        m_w = map.GetWidth();
        m_h = map.GetHeight();
        m_g = new int[m_w * m_h];
        m_stamp = new int[m_w * m_h];
        m_closed = new bool[m_w * m_h];
    }

    private int Octile(int dx, int dy)
    {
        dx = Math.Abs(dx);
        dy = Math.Abs(dy);
        return m_wMax * Math.Max(dx, dy) + m_wMin * Math.Min(dx, dy);
    }

    /// <summary>The path cost, or -1 when the goal cannot be reached.</summary>
    public int FindPath(Vector2 s, Vector2 g)
    {
        m_cur++;
        m_open.Clear();
        Expanded = 0;
        int si = s.x + s.y * m_w, gi = g.x + g.y * m_w;
        m_stamp[si] = m_cur;
        m_g[si] = 0;
        m_closed[si] = false;
        m_open.Enqueue(si, Octile(s.x - g.x, s.y - g.y));
        while (m_open.TryDequeue(out int i, out _))
        {
            if (m_closed[i]) continue;
            m_closed[i] = true;
            Expanded++;
            if (i == gi) return m_g[i];
            int x = i % m_w, y = i / m_w;
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int nx = x + dx, ny = y + dy;
                    if (m_map.IsBlock(nx, ny)) continue;
                    bool diagonal = dx != 0 && dy != 0;
                    if (diagonal && (m_map.IsBlock(x + dx, y) || m_map.IsBlock(x, y + dy))) continue;
                    int ni = nx + ny * m_w;
                    int ng = m_g[i] + (diagonal ? 141 : 100);
                    if (m_stamp[ni] == m_cur && (m_closed[ni] || ng >= m_g[ni])) continue;
                    m_stamp[ni] = m_cur;
                    m_closed[ni] = false;
                    m_g[ni] = ng;
                    m_open.Enqueue(ni, ng + Octile(nx - g.x, ny - g.y));
                }
            }
        }
        return -1;
    }
}

/// <summary>Adds the average tiles expanded per query and its ratio to the plain A*.</summary>
public sealed class NodesExpandedConfig : ManualConfig
{
    public NodesExpandedConfig()
    {
        AddColumn(new NodesColumn(false));
        AddColumn(new NodesColumn(true));
    }

    private sealed class NodesColumn(bool ratio) : IColumn
    {
        private static readonly Dictionary<string, (double plain, double plainWeak, double jps, double aStar, double planner)> s_measured = new();

        public string Id => nameof(NodesColumn) + ratio;
        public string ColumnName => ratio ? "Nodes ratio" : "Nodes/query";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => ratio ? 1 : 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => ratio ? "Tiles expanded relative to the plain A*" : "Tiles expanded per query";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            string kind = benchmarkCase.Parameters["Kind"]?.ToString() ?? "Open";
            string method = benchmarkCase.Descriptor.WorkloadMethod.Name;
            if (method == nameof(GridPathBench.BattleMapFindPathSmoothed))
                return "-";
            lock (s_measured)
            {
                if (!s_measured.TryGetValue(kind, out var m))
                    s_measured[kind] = m = GridPathBench.MeasureNodes(kind);
                double nodes = method switch
                {
                    nameof(GridPathBench.JpsPlusSearch) => m.jps,
                    nameof(GridPathBench.BattleMapAStarSearch) => m.aStar,
                    nameof(GridPathBench.PlainAStarJpsHeuristic) => m.plainWeak,
                    nameof(GridPathBench.UnitPlannerSearch) or nameof(GridPathBench.UnitPlannerQueuedSearch) => m.planner,
                    _ => m.plain,
                };
                return ratio ? (nodes / m.plain).ToString("0.000") : nodes.ToString("0.0");
            }
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
