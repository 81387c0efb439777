using Zorv.Common;
using Zorv.Engine;
using Zorv.Platform;

namespace Scene;

/// <summary>
/// Gives every visible tile a sorting order before the camera renders, so that sprites farther back
/// draw before the sprites they stand behind. Only tiles with overlapping screen rectangles are
/// compared; the comparisons run on a pool of workers, one per processor, and on the main thread. Tiles with the same texture or material in one layer share an order so they batch.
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
    private static readonly SmartThreadPool.WaitCallback ms_ThreadFunc = WorkerJob;
    // Slice tickets: the current sort's slice count in the high half, the next slice to take in the
    // low half, so a thread reads both in the one atomic step that takes its slice. 0 between sorts.
    private static long ms_SliceTickets;
    private const int TilesPerWorker = 512;
    private static int ms_JobsWaiting;
    private static readonly ManualResetEventSlim ms_SlicesDone = new(false);
    private static readonly FastList<int> ms_NextLayer = new();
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
    private static readonly Predicate<int> ms_IsOrdered = static proxy => ms_TopoGraph[proxy] == null;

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
        // Every rectangle is in place (the compaction moved the dirty ones) and none changes
        // until the order is set: the queries may test the tree's stored copies.
        ms_QuadTree.RefreshRects();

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
        ms_SlicesDone.Reset();
        // Publishes the slices: from here on any thread may take one.
        Interlocked.Exchange(ref ms_SliceTickets, (long)slices << 32);
        if (useWorkers)
        {
            // Jobs still waiting from earlier sorts take slices of this one; a pool that falls
            // behind never collects more than one job per worker. A small sort wakes few workers:
            // waking costs the main thread, and a worker put aside mid-slice makes it wait.
            int wanted = Math.Min(Math.Min(slices - 1, ms_PoolThreadCount), n / TilesPerWorker);
            int jobs = wanted - Volatile.Read(ref ms_JobsWaiting);
            for (int k = 0; k < jobs; k++)
            {
                Interlocked.Increment(ref ms_JobsWaiting);
                ms_ThreadPool.QueueUserWorkItem(ms_ThreadFunc, null);
            }
        }
        // The main thread takes slices too rather than idling: a sort never waits for a worker
        // to wake up, only for slices a worker has already begun.
        RunSlices();
        if (Volatile.Read(ref ms_ThreadFinished) != slices) ms_SlicesDone.Wait();
        // Closed until the next sort has set up its slices.
        Interlocked.Exchange(ref ms_SliceTickets, 0);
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

    private static void WorkerJob(object? state)
    {
        Interlocked.Decrement(ref ms_JobsWaiting);
        RunSlices();
    }

    /// <summary>Takes and builds slices of the current sort until none is left.</summary>
    private static void RunSlices()
    {
        while (true)
        {
            long ticket = Interlocked.Increment(ref ms_SliceTickets);
            int k = (int)(uint)ticket - 1, slices = (int)(ticket >> 32);
            if (k >= slices) return;
            BuildSubTopoGraph(ms_ParameterPool![k]);
            if (Interlocked.Increment(ref ms_ThreadFinished) == slices) ms_SlicesDone.Set();
        }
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
                ms_QuadTree.GetObjectsInSnapshot(tile.rect, list);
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
    }

    private static void SetRenderOrder()
    {
        int remaining = ms_TopoGraphIdProxy.Count;
        if (remaining == 0) return;
        int order = TileStartingOrder;
        int previousHash = -1;
        ms_NextLayer.Clear();
        bool scan = true;
        while (remaining > 0)
        {
            ms_OrderQueue.Clear();
            if (scan)
            {
                // The first layer, and after a layer that freed nothing: look at every unordered node.
                ms_MinInNodes = int.MaxValue;
                ms_TopoGraphIdProxy.RemoveAll(ms_IsZeroInNodes);
                // Every remaining tile has one before it: a cycle. Take those with the fewest.
                if (ms_OrderQueue.Count() == 0) ms_TopoGraphIdProxy.RemoveAll(ms_IsMinInNodes);
            }
            else
            {
                // Only nodes whose count fell to 0 in the last layer can have none now. The order
                // they join the queue in is free: equal textures come out together either way.
                for (int k = 0; k < ms_NextLayer.Count; k++)
                {
                    var next = ms_TopoGraph[ms_NextLayer[k]];
                    if (next != null) ms_OrderQueue.Enqueue(next);
                }
            }
            ms_NextLayer.Clear();
            remaining -= ms_OrderQueue.Count();
            while (ms_OrderQueue.Count() > 0)
            {
                var node = ms_OrderQueue.Dequeue();
                var links = node.outLinkNodes;
                for (int k = 0; k < links.Count; k++)
                {
                    var after = ms_TopoGraph[links[k]];
                    if (after != null && --after.inNodesCount == 0) ms_NextLayer.Add(links[k]);
                }
                if (node.renderHash != previousHash) order++;
                ms_TileBaseList[node.tileBaseIdx].tileBase!.SetSortingOrder(order);
                ms_TopoGraph[node.tileBaseIdx] = null;
                previousHash = node.renderHash;
                ms_TopoNodePool.Release(node);
            }
            // A node of a cycle layer can reach 0 while it waits in that same layer.
            int freed = 0;
            for (int k = 0; k < ms_NextLayer.Count; k++)
                if (ms_TopoGraph[ms_NextLayer[k]] != null) freed++;
            scan = freed == 0;
            if (scan) ms_TopoGraphIdProxy.RemoveAll(ms_IsOrdered);
        }
        ms_NextLayer.Clear();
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
