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
    private static ThreadParameters[]? ms_ParameterPool;
    private static SliceLinks[]? ms_SliceLinks;
    private static readonly ClassPool<TileBaseProxy> ms_TileBaseProxyPool = new(null, static p => p.tileBase = null);

    // The graph of the current sort, side by side in arrays indexed like the tile list: the values
    // the comparisons and the ordering read stay together in memory instead of in each tile.
    private static int[] ms_RenderHash = [];
    private static TileShape[] ms_Shape = [];
    private static Rect[] ms_Rect = [];
    // Tiles not yet ordered that must be drawn before this one; 0 once the tile is ordered.
    private static int[] ms_InNodes = [];
    // The tile's out-links: the run [start, end) of its slice's link list.
    private static int[] ms_LinkStart = [];
    private static int[] ms_LinkEnd = [];
    private static int[] ms_Order = [];
    private static int ms_SliceSize;
    // The current layer as (render hash, tile index) pairs, one long each so that they sort by hash.
    private static long[] ms_Layer = [];
    private static readonly FastList<int> ms_NextLayer = new();
    // The tiles of the current sort in the order the arrays above are indexed by.
    private static readonly FastList<TileBaseProxy> ms_Sorted = new();
    private static long ms_SortedVersion = -1;
    // Tiles by their count of tiles before them: entry d lists every tile whose count became d (and
    // tiles whose count has fallen since), so a cycle layer finds the fewest without a scan.
    private static readonly List<FastList<int>> ms_InNodesBuckets = new();
    private static readonly Predicate<TileBaseProxy> ms_IsDropped = IsDropped;

    /// <summary>The out-links one slice found, its tiles' runs one after the other.</summary>
    private sealed class SliceLinks
    {
        public int[] Items = new int[256];
        public int Count;

        public void Add(int item)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = item;
        }
    }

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
        int slices = BuildTopoGraph(useWorkers);
        SetRenderOrder(slices);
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

    private static int BuildTopoGraph(bool useWorkers)
    {
        int n = ms_TileBaseList.Count;
        if (ms_RenderHash.Length < n)
        {
            int capacity = Math.Max(n, ms_RenderHash.Length * 2);
            ms_RenderHash = new int[capacity];
            ms_Shape = new TileShape[capacity];
            ms_Rect = new Rect[capacity];
            ms_InNodes = new int[capacity];
            ms_LinkStart = new int[capacity];
            ms_LinkEnd = new int[capacity];
            ms_Order = new int[capacity];
            ms_Layer = new long[capacity];
        }
        if (ms_ThreadPool == null)
        {
            ms_PoolThreadCount = Math.Max(1, ThreadCount);
            ms_ThreadPool = new SmartThreadPool(ms_PoolThreadCount);
            ms_QueryList = new FastList<TileBaseProxy>[ms_PoolThreadCount];
            ms_ParameterPool = new ThreadParameters[ms_PoolThreadCount];
            ms_SliceLinks = new SliceLinks[ms_PoolThreadCount];
            for (int k = 0; k < ms_PoolThreadCount; k++)
            {
                ms_QueryList[k] = new FastList<TileBaseProxy>();
                ms_ParameterPool[k] = new ThreadParameters();
                ms_SliceLinks[k] = new SliceLinks();
            }
        }
        if (n == 0) return 0;
        // Every rectangle is in place (the compaction moved the dirty ones) and none changes
        // until the order is set: the queries may test the tree's stored copies. A tile's
        // rectangle changes only with rectDirty set, so only the nodes of moved tiles are taken again.
        ms_QuadTree.RefreshChangedRects();
        // The graph is built in the tree's order: neighbours on screen sit near each other in the
        // arrays, so the comparisons of one query read memory that is at hand. An unchanged tree
        // keeps the order of the last sort.
        long treeVersion = ms_QuadTree.Version;
        if (treeVersion != ms_SortedVersion)
        {
            ms_Sorted.Clear();
            ms_QuadTree.Root.GetAllObjects(ms_Sorted);
            for (int p = 0; p < ms_Sorted.Count; p++) ms_Sorted[p].sortIndex = p;
        }
        ms_SortedVersion = treeVersion;
        if (!ReadTiles(n))
        {
            // The tree does not hold exactly the registered tiles: the list's order serves.
            ms_Sorted.Clear();
            for (int i = 0; i < n; i++) ms_Sorted.Add(ms_TileBaseList[i]);
            for (int i = 0; i < n; i++) ms_Sorted[i].sortIndex = i;
            ms_SortedVersion = -1;
            ReadTiles(n);
        }

        // Slices follow the pool the lists were made for, whatever ThreadCount says now.
        Volatile.Write(ref ms_ThreadFinished, 0);
        int size = (int)MathF.Ceiling((float)n / ms_PoolThreadCount);
        ms_SliceSize = size;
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
        return slices;
    }

    /// <summary>
    /// Gives every tile its list index and stores its values where <see cref="ms_Sorted"/> puts the tile,
    /// reading the tiles in the list's order, the order they were made in. False when the two lists do
    /// not hold the same tiles.
    /// </summary>
    private static bool ReadTiles(int n)
    {
        if (ms_Sorted.Count != n) return false;
        for (int i = 0; i < n; i++)
        {
            var proxy = ms_TileBaseList[i];
            var tile = proxy.tileBase!;
            tile.tileBaseIdx = i;
            int p = proxy.sortIndex;
            // One place per tile: with equal counts, every place is some tile's.
            if ((uint)p >= (uint)n || ms_Sorted[p] != proxy) return false;
            ms_RenderHash[p] = tile.GetRenderHash();
            ms_Shape[p] = new TileShape(tile);
            ms_Rect[p] = tile.rect;
        }
        return true;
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
        var links = ms_SliceLinks![parameters.z];
        links.Count = 0;
        int i = parameters.x;
        // A slice that fails before its first tile still leaves that tile an empty run.
        if (i < parameters.y) ms_LinkStart[i] = 0;
        try
        {
            var list = ms_QueryList![parameters.z];
            var shapes = ms_Shape;
            for (; i < parameters.y; i++)
            {
                ms_LinkStart[i] = links.Count;
                list.Clear();
                ms_QuadTree.GetObjectsInSnapshot(ms_Rect[i], list);
                ref readonly var shape = ref shapes[i];
                for (int k = 0; k < list.Count; k++)
                {
                    int j = list[k].sortIndex;
                    if (j == i) continue;
                    if (TileBaseComparer.Compare(shape, shapes[j]) > 0) links.Add(j);
                }
                ms_LinkEnd[i] = links.Count;
            }
        }
        catch (Exception e)
        {
            // The main thread waits for every slice: a failed slice still counts as finished, with
            // the links found so far.
            if (i < parameters.y) ms_LinkEnd[i] = links.Count;
            for (int r = i + 1; r < parameters.y; r++) ms_LinkStart[r] = ms_LinkEnd[r] = links.Count;
            EngineLog.LogError($"render-order slice [{parameters.x}, {parameters.y}) failed: {e}");
        }
    }

    private static void SetRenderOrder(int slices)
    {
        int n = ms_TileBaseList.Count;
        if (n == 0) return;
        var inNodes = ms_InNodes;
        Array.Clear(inNodes, 0, n);
        for (int k = 0; k < slices; k++)
        {
            var links = ms_SliceLinks![k];
            var items = links.Items;
            for (int e = 0; e < links.Count; e++) inNodes[items[e]]++;
        }
        foreach (var bucket in ms_InNodesBuckets) bucket.Clear();
        ms_NextLayer.Clear();

        var layer = ms_Layer;
        var hashes = ms_RenderHash;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            int d = inNodes[i];
            if (d == 0) layer[count++] = LayerKey(hashes[i], i);
            else InNodesBucket(d).Add(i);
        }
        int order = TileStartingOrder;
        int previousHash = -1;
        int remaining = n;
        while (true)
        {
            // Every tile left has one before it: a cycle, or tiles behind one. Take those with the fewest.
            if (count == 0) count = TakeFewestInNodes(layer);
            remaining -= count;
            var run = layer.AsSpan(0, count);
            // Smallest render hash first: equal textures come out together and share an order.
            run.Sort();
            // Ordered before any link is followed: a tile that another of its own layer frees stays in this layer.
            foreach (long key in run) inNodes[(int)key] = 0;
            foreach (long key in run)
            {
                int i = (int)key;
                int hash = (int)(key >> 32);
                if (hash != previousHash) order++;
                ms_Order[i] = order;
                previousHash = hash;
                var items = ms_SliceLinks![i / ms_SliceSize].Items;
                for (int e = ms_LinkStart[i], end = ms_LinkEnd[i]; e < end; e++)
                {
                    int j = items[e];
                    int d = inNodes[j];
                    // 0: ordered already, in this layer or an earlier one.
                    if (d <= 0) continue;
                    inNodes[j] = --d;
                    if (d == 0) ms_NextLayer.Add(j);
                    else InNodesBucket(d).Add(j);
                }
            }
            if (remaining == 0) break;
            // The next layer: the tiles whose last tile before them was ordered in this one.
            count = 0;
            for (int k = 0; k < ms_NextLayer.Count; k++)
            {
                int j = ms_NextLayer[k];
                layer[count++] = LayerKey(hashes[j], j);
            }
            ms_NextLayer.Clear();
        }
        for (int i = 0; i < n; i++)
        {
            var proxy = ms_TileBaseList[i];
            proxy.tileBase!.SetSortingOrder(ms_Order[proxy.sortIndex]);
        }
    }

    private static long LayerKey(int hash, int index) => ((long)hash << 32) | (uint)index;

    private static FastList<int> InNodesBucket(int count)
    {
        while (ms_InNodesBuckets.Count <= count) ms_InNodesBuckets.Add(new FastList<int>());
        return ms_InNodesBuckets[count];
    }

    /// <summary>
    /// Fills the layer with every unordered tile that has the fewest unordered tiles before it. Only
    /// the first layer starts from tiles with none; every tile freed later joins the next layer, so
    /// when a layer frees nothing every unordered tile has at least one before it.
    /// </summary>
    private static int TakeFewestInNodes(long[] layer)
    {
        var inNodes = ms_InNodes;
        int count = 0;
        for (int d = 1; d < ms_InNodesBuckets.Count; d++)
        {
            // Entries whose count has fallen below d since, or that were ordered, are stale for good.
            var bucket = ms_InNodesBuckets[d];
            for (int k = 0; k < bucket.Count; k++)
            {
                int j = bucket[k];
                if (inNodes[j] == d) layer[count++] = LayerKey(ms_RenderHash[j], j);
            }
            bucket.Clear();
            if (count > 0) return count;
        }
        throw new InvalidOperationException("render-order sort: unordered tiles missing from their counts");
    }
}
