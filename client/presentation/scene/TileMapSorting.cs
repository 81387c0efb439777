using Zorv.Common;
using Zorv.Engine;
using Zorv.Platform;

namespace Scene;

/// <summary>
/// Gives every visible tile a sorting order before the camera renders, so that sprites farther back
/// draw before the sprites they stand behind. Only tiles with overlapping screen rectangles are
/// compared; the comparisons run on a pool of workers, one per processor, while the main thread
/// waits. Tiles with the same texture or material in one layer share an order so they batch.
/// The state is per process, so tiles can register before the component exists.
/// </summary>
public sealed class TileMapSorting : Behaviour
{
    public const int TileStartingOrder = 1000;

    public static int ThreadCount = 4;

    private static TileMapSorting? ms_Instance;
    private static readonly FastList<TileBaseProxy> ms_TileBaseList = new();
    private static readonly TileBaseComparer ms_TileBaseCompare = TileBaseComparer.Instance;
    private static readonly QuadTree<TileBaseProxy> ms_QuadTree = new(-1500, 0, 3000, 2000);
    private static FastList<TileBaseProxy>[]? ms_QueryList;
    public static readonly HashSet<OnPostMapSort> s_hsMapSort = new();
    private static SmartThreadPool? ms_ThreadPool;
    private static int ms_PoolThreadCount;
    private static int ms_ThreadFinished;
    private static readonly SmartThreadPool.WaitCallback ms_ThreadFunc = BuildSubTopoGraph;
    private static ThreadParameters[]? ms_ParameterPool;
    private static readonly ClassPool<TileBaseProxy> ms_TileBaseProxyPool = new(null, static p => p.tileBase = null);
    private static readonly ClassPool<TopoNode> ms_TopoNodePool = new(
        static n =>
        {
            n.tileBaseIdx = -1;
            n.renderHash = 0;
            n.inNodesCount = 0;
        },
        static n => n.outLinkNodes.Clear());
    private static readonly List<TopoNode?> ms_TopoGraph = new();
    private static readonly FastList<int> ms_TopoGraphIdProxy = new();
    private static readonly PriorityQueue<TopoNode> ms_OrderQueue = new();
    private static int ms_MinInNodes;
    private static readonly Predicate<int> ms_IsZeroInNodes = IsZeroInNodes;
    private static readonly Predicate<int> ms_IsMinInNodes = IsMinInNodes;
    private static readonly Predicate<TileBaseProxy> ms_IsDropped = IsDropped;

    public static TileMapSorting? Instance => ms_Instance;

    /// <summary>Registered tiles, in the order of their indices.</summary>
    internal static int RegisteredCount => ms_TileBaseList.Count;

    internal static QuadTree<TileBaseProxy> QuadTree => ms_QuadTree;

    protected override void Awake()
    {
        if (ms_Instance != null && !ms_Instance.IsDestroyed)
            throw new InvalidOperationException("Duplicate TileMapSorting instance!");
        ms_Instance = this;
        ThreadCount = Environment.ProcessorCount;
    }

    protected override void OnDestroy()
    {
        if (ms_Instance == this) ms_Instance = null;
    }

    protected override void OnBeforeRender()
    {
        // A duplicate that failed at creation never sorts.
        if (ms_Instance != this) return;
        Sort();
        foreach (var listener in s_hsMapSort) listener();
    }

    /// <summary>Registers a tile whose renderer came into view; a registered tile stays as it is.</summary>
    public static void OnEntityViewVisible(TileBase entityView)
    {
        ArgumentNullException.ThrowIfNull(entityView);
        int index = entityView.tileBaseIdx;
        if (index >= 0 && index < ms_TileBaseList.Count && ms_TileBaseList[index].tileBase == entityView) return;
        var proxy = ms_TileBaseProxyPool.Get();
        proxy.tileBase = entityView;
        ms_QuadTree.Add(proxy);
        entityView.rectDirty = false;
        entityView.tileBaseIdx = ms_TileBaseList.Count;
        ms_TileBaseList.Add(proxy);
    }

    /// <summary>One full sort on the main thread, comparisons on the workers.</summary>
    public static void Sort() => Sort(true);

    /// <summary>One full sort; without workers the main thread does every comparison itself.</summary>
    internal static void Sort(bool useWorkers)
    {
        ms_TileBaseList.RemoveAll(ms_IsDropped);
        BuildTopoGraph(useWorkers);
        SetRenderOrder();
    }

    private static bool IsDropped(TileBaseProxy proxy)
    {
        var tile = proxy.tileBase;
        if (EngineObject.IsGone(tile) || !tile.isRenderVisible)
        {
            ms_QuadTree.Remove(proxy);
            ms_TileBaseProxyPool.Release(proxy);
            return true;
        }
        if (tile.rectDirty)
        {
            ms_QuadTree.Move(proxy);
            tile.rectDirty = false;
        }
        return false;
    }

    private static void BuildTopoGraph(bool useWorkers)
    {
        ms_TopoGraph.Clear();
        ms_TopoGraphIdProxy.Clear();
        int n = ms_TileBaseList.Count;
        for (int i = 0; i < n; i++)
        {
            var node = ms_TopoNodePool.Get();
            var tile = ms_TileBaseList[i].tileBase!;
            node.tileBaseIdx = i;
            tile.tileBaseIdx = i;
            node.renderHash = tile.GetRenderHash();
            ms_TopoGraph.Add(node);
            ms_TopoGraphIdProxy.Add(i);
        }
        if (ms_ThreadPool == null)
        {
            ms_PoolThreadCount = Math.Max(1, ThreadCount);
            ms_ThreadPool = new SmartThreadPool(ms_PoolThreadCount);
            ms_QueryList = new FastList<TileBaseProxy>[ms_PoolThreadCount];
            ms_ParameterPool = new ThreadParameters[ms_PoolThreadCount];
            for (int k = 0; k < ms_PoolThreadCount; k++)
            {
                ms_QueryList[k] = new FastList<TileBaseProxy>();
                ms_ParameterPool[k] = new ThreadParameters();
            }
        }
        if (n == 0) return;
        if (!useWorkers)
        {
            var whole = ms_ParameterPool![0];
            (whole.x, whole.y, whole.z) = (0, n, 0);
            Volatile.Write(ref ms_ThreadFinished, 0);
            BuildSubTopoGraph(whole);
            return;
        }

        // Slices follow the pool the lists were made for, whatever ThreadCount says now.
        Volatile.Write(ref ms_ThreadFinished, 0);
        int size = (int)MathF.Ceiling((float)n / ms_PoolThreadCount);
        int slices = 0;
        for (int start = 0; start < n && slices < ms_PoolThreadCount; start += size)
        {
            var p = ms_ParameterPool![slices];
            (p.x, p.y, p.z) = (start, Math.Min(start + size, n), slices);
            slices++;
        }
        for (int k = 0; k < slices; k++) ms_ThreadPool.QueueUserWorkItem(ms_ThreadFunc, ms_ParameterPool![k]);
        while (Volatile.Read(ref ms_ThreadFinished) != slices) Thread.Sleep(0);
    }

    /// <summary>The slices a sort of n tiles is cut into, as (first, end) pairs.</summary>
    internal static List<(int First, int End)> Slices(int n, int threadCount)
    {
        var list = new List<(int, int)>();
        if (n == 0) return list;
        int size = (int)MathF.Ceiling((float)n / threadCount);
        for (int start = 0; start < n && list.Count < threadCount; start += size) list.Add((start, Math.Min(start + size, n)));
        return list;
    }

    private static void BuildSubTopoGraph(object? state)
    {
        var parameters = (ThreadParameters)state!;
        try
        {
            var list = ms_QueryList![parameters.z];
            for (int i = parameters.x; i < parameters.y; i++)
            {
                var tile = ms_TileBaseList[i].tileBase!;
                var node = ms_TopoGraph[i]!;
                list.Clear();
                ms_QuadTree.GetObjects(tile.rect, list);
                for (int k = 0; k < list.Count; k++)
                {
                    var other = list[k].tileBase!;
                    int j = other.tileBaseIdx;
                    if (j == i) continue;
                    if (ms_TileBaseCompare.Compare(tile, other) > 0)
                    {
                        node.outLinkNodes.Add(j);
                        Interlocked.Increment(ref ms_TopoGraph[j]!.inNodesCount);
                    }
                }
            }
        }
        catch (Exception e)
        {
            // The main thread waits for every slice: a failed slice still counts as finished.
            EngineLog.LogError($"render-order slice [{parameters.x}, {parameters.y}) failed: {e}");
        }
        finally
        {
            Interlocked.Increment(ref ms_ThreadFinished);
        }
    }

    private static void SetRenderOrder()
    {
        int remaining = ms_TopoGraphIdProxy.Count;
        if (remaining == 0) return;
        int order = TileStartingOrder;
        int previousHash = -1;
        while (remaining > 0)
        {
            ms_OrderQueue.Clear();
            ms_MinInNodes = int.MaxValue;
            ms_TopoGraphIdProxy.RemoveAll(ms_IsZeroInNodes);
            // Every remaining tile has one before it: a cycle. Take those with the fewest.
            if (ms_OrderQueue.Count() == 0) ms_TopoGraphIdProxy.RemoveAll(ms_IsMinInNodes);
            remaining -= ms_OrderQueue.Count();
            while (ms_OrderQueue.Count() > 0)
            {
                var node = ms_OrderQueue.Dequeue();
                var links = node.outLinkNodes;
                for (int k = 0; k < links.Count; k++)
                {
                    var after = ms_TopoGraph[links[k]];
                    if (after != null) after.inNodesCount--;
                }
                if (node.renderHash != previousHash) order++;
                ms_TileBaseList[node.tileBaseIdx].tileBase!.SetSortingOrder(order);
                ms_TopoGraph[node.tileBaseIdx] = null;
                previousHash = node.renderHash;
                ms_TopoNodePool.Release(node);
            }
        }
    }

    private static bool IsZeroInNodes(int proxy)
    {
        var node = ms_TopoGraph[proxy]!;
        if (node.inNodesCount < ms_MinInNodes) ms_MinInNodes = node.inNodesCount;
        if (node.inNodesCount != 0) return false;
        ms_OrderQueue.Enqueue(node);
        return true;
    }

    private static bool IsMinInNodes(int proxy)
    {
        var node = ms_TopoGraph[proxy]!;
        if (node.inNodesCount != ms_MinInNodes) return false;
        ms_OrderQueue.Enqueue(node);
        return true;
    }
}
