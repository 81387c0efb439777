using BattleInterface;
using BattleLogic;
using BenchmarkDotNet.Attributes;

namespace Bench.Map;

/// <summary>
/// The battle map's per-frame queries over 500 units on a 60 x 40 tile map: the area queries, the
/// nearest-unit queries on a built tree, and a query right after the tree was marked stale (the
/// rebuild the AI causes once per frame). Steady-state queries should allocate nothing.
/// dotnet run -c Release --project bench -- --filter '*MapQueryBench*'
/// </summary>
[MemoryDiagnoser]
public class MapQueryBench
{
    private const int Units = 500;
    private const int Queries = 100;

    private CBattleMap m_map = null!;
    private Vector2[] m_points = [];
    private readonly List<IMapUnit> m_result = new(64);
    private readonly EntityFilterDelegate m_filter = e => false;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(17);
        var block = new CMapBlock();
        block.Init(60, 40);
        m_map = new CBattleMap(null);
        m_map.LoadMap(Vector2.ZERO, 6000, 4000, 100, 100, block);
        for (int i = 0; i < Units; i++)
            m_map.AddUnit(new Vector2(rng.Next(6000), rng.Next(4000)));
        m_points = new Vector2[Queries];
        for (int i = 0; i < Queries; i++)
            m_points[i] = new Vector2(rng.Next(6000), rng.Next(4000));
        m_map.InvalidateKdTree();
        m_map.GetNearestUnit(Vector2.ZERO, 0, null);
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int Circle()
    {
        int n = 0;
        foreach (Vector2 p in m_points)
        {
            m_result.Clear();
            m_map.GetUnitsByCircle(p, 500, m_result, m_filter);
            n += m_result.Count;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int Line()
    {
        int n = 0;
        foreach (Vector2 p in m_points)
        {
            m_result.Clear();
            m_map.GetUnitsByLine(p, new Vector2(p.x + 800, p.y + 300), 200, m_result, m_filter);
            n += m_result.Count;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int Nearest()
    {
        int n = 0;
        foreach (Vector2 p in m_points)
            if (m_map.GetNearestUnit(p, 0, m_filter) != null) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int NearestFive()
    {
        int n = 0;
        foreach (Vector2 p in m_points)
        {
            m_map.GetNearestUnit(p, 0, m_filter, m_result, 5);
            n += m_result.Count;
        }
        return n;
    }

    [Benchmark]
    public IMapUnit? RebuildAndQuery()
    {
        m_map.InvalidateKdTree();
        return m_map.GetNearestUnit(m_points[0], 0, m_filter);
    }
}
