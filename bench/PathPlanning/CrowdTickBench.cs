using BenchmarkDotNet.Attributes;
using FixedPoint;
using PathFinding;

namespace Bench;

/// <summary>
/// One path-planning frame (the eight agent steps and the queued searches) for a crowd on a grid
/// with barriers: milliseconds and bytes allocated per frame. The goal is no allocation once warm.
/// dotnet run -c Release --project bench -- --filter '*CrowdTickBench*'
/// </summary>
[MemoryDiagnoser]
public class CrowdTickBench
{
    [Params(50, 100, 200, 500)]
    public int Agents;

    [Params(64, 128)]
    public int Grid;

    private static int s_mapId = 990000;
    private bool[,] _blocked = null!;
    private PathFindingManager _pfm = null!;
    private readonly List<PathFindingAgentBehaviour> _units = new();
    private FixedVector3 _targetA, _targetB;
    private int _frame;
    private int _mapId;

    [GlobalSetup]
    public void Setup()
    {
        int n = Grid;
        _blocked = new bool[n, n];
        // Three walls with gaps, like barriers across a battle area.
        for (int z = 0; z < n; z++)
        {
            if (z < n * 3 / 4) _blocked[n / 4, z] = true;
            if (z > n / 4) _blocked[n / 2, z] = true;
            if (z < n / 2 || z > n / 2 + 3) _blocked[n * 3 / 4, z] = true;
        }
        _mapId = Interlocked.Increment(ref s_mapId);
        GridMap.SetNodeSize((Fixed)100);
        GridMapManager.Instance.CreateGridMap(n, n, FixedVector3.Zero, _mapId, t => _blocked[t.x, t.y]);
        _pfm = new PathFindingManager((Fixed)100);
        var map = GridMapManager.Instance.GetMap(_mapId)!;
        _targetA = map.GetWorldPosition(map.GetIdx(n - 4, n / 2));
        _targetB = map.GetWorldPosition(map.GetIdx(3, n / 2));

        for (int i = 0; i < Agents; i++)
        {
            int x = 1 + i % 12, z = 2 + (i / 12) % (n - 4);
            var b = new PathFindingAgentBehaviour();
            b.enabled = false;
            b.Init(new AgentBaseData
            {
                id = i + 1, mapId = _mapId, camp = 1, eAgentType = EAgentType.none,
                position = new FixedVector3(x * 100 + 50, 0, z * 100 + 50), defaultTargetPos = FixedVector3.Zero,
                boidsType = 63, collidesWithLayer = 1, maxSpeed = (Fixed)220, viewRadius = (Fixed)600,
                neighbourRadius = (Fixed)300, colliderRadius = (Fixed)30, pfm = _pfm,
            });
            b.OnEnable();
            Send(b, _targetA, astar: i % 2 == 0);
            _units.Add(b);
        }
        // Long enough for the node and machine pools to reach their peak (a few turns of the crowd).
        for (int f = 0; f < 2000; f++) Frame();
    }

    private static void Send(PathFindingAgentBehaviour b, FixedVector3 target, bool astar)
    {
        b.ChangeAgentType(EAgentType.flowFiled);
        b._defaultTargetPos = target;
        b._targetPos = target;
        b.agent!.TargetPos = target;
        if (!astar) return;
        b._defaultTargetPos = FixedVector3.MaxValue;
        b.ChangeAgentType(EAgentType.astar);
        b.SetNewTargetPos(target, false);
    }

    private void Frame()
    {
        // Every 40 seconds the crowd turns round, so searches and flows keep running.
        if (++_frame % 400 == 0)
        {
            var t = (_frame / 400) % 2 == 0 ? _targetA : _targetB;
            for (int i = 0; i < _units.Count; i++)
            {
                var b = _units[i];
                if (i % 2 == 0) b.SetNewTargetPos(t, false);
                else
                {
                    b._defaultTargetPos = t;
                    b.agent!.TargetPos = t;
                    b._targetPos = t;
                }
            }
        }
        _pfm.Update(100);
    }

    [Benchmark]
    public void OneFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup() => GridMapManager.Instance.RemoveMap(_mapId);
}
