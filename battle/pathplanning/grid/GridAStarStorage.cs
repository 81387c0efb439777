using Zorv.Platform;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using AStarMachine;
using FixedPoint;

namespace PathFinding;

/// <summary>
/// The nodes of one grid search, made on demand from a process-wide pool. A machine that runs
/// this storage with a grid map and a grid goal keeps the search's whole state here, by cell
/// (costs, back link, count, heap place, links, state), and makes node objects only for the cells
/// somebody asks for: the goal's current and closest nodes and their chains of parents, each
/// written afresh from its cell when asked. That search's open set is this storage's own heap,
/// not the base class's.
/// </summary>
public sealed class GridAStarStorage : AStarStorageBase
{
    private static readonly SingleObjectPool<GridNode> _gridNodesPool = new(1000);

    // A cell's place: its index in the heap while it is there, else one of these; at >= Closed
    // is a cell in the heap or closed.
    private const int Closed = -1;
    private const int NotOpened = -2;
    // Taken from the heap and not closed yet: the search stopped on it.
    private const int Taken = -3;

    private const byte NoParent = 255;

    // What every visit of a neighbour reads, 16 bytes; the rest of a cell is in its Extra.
    private struct Cell
    {
        public Fixed g;
        public int search;
        public int heapAt;
    }

    private struct Extra
    {
        public Fixed h;
        public int count;
        // Bit i: the neighbour at neighbourOffset[i] was linked when this cell was expanded.
        public byte links;
        // The parent is the cell this one is neighbourOffset[parentStep] of.
        public byte parentStep;
    }

    private struct HeapItem
    {
        public long key;
        public int cell;
    }

    // The node objects of the current search in the order they were made, and per cell its
    // state, stamped with the search it was reached in. A cell is believed only under the
    // current stamp, so nothing is cleared between searches and a lookup never hashes.
    private readonly List<GridNode> _nodes = new();
    private Cell[] _cells = Array.Empty<Cell>();
    private Extra[] _extra = Array.Empty<Extra>();
    private GridNode?[] _nodeOf = Array.Empty<GridNode?>();
    private int _stamp = 1;
    private int _width;
    private int _pathId;
    private HeapItem[] _open = new HeapItem[32];
    private int _openCount;
    private int[] _relinks = new int[16];

    public static SingleObjectPool<GridNode> GridNodesPool => _gridNodesPool;

    /// <summary>Node objects held by the current search.</summary>
    public int NodeCount => _nodes.Count;

    public void Ini() => Reset();

    public override void Reset()
    {
        if (_nodes.Count > 0)
        {
            // The cells of the next search start without nodes.
            foreach (var node in _nodes) _nodeOf[node.NodeID] = null;
            _gridNodesPool.StoreAll(_nodes);
            _nodes.Clear();
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_cells);
            _stamp = 1;
        }
        _openCount = 0;
        base.Reset();
    }

    public override AStarNode? GetAStarNode(int id, int searchId, IAStarMap? map, bool isIgnored)
    {
        var gridMap = (GridMap)map!;
        var pos = gridMap.GetGridPos(id);
        return GetAStarNode(pos.x, pos.y, searchId, gridMap, isIgnored);
    }

    public AStarNode? GetAStarNode(int x, int y, int pathId, GridMap map, bool isIgnored)
    {
        if (!map.IsInGridArea(x, y)) return null;

        int key = x + y * map.Size.x;
        int size = map.Size.x * map.Size.y;
        // Kept: the cells reached so far in this search are still found.
        if (_cells.Length < size)
        {
            Array.Resize(ref _cells, size);
            Array.Resize(ref _extra, size);
            Array.Resize(ref _nodeOf, size);
            // A cell is in the heap at most once and has at most one node, so at the map's size
            // neither grows again: a pooled storage makes no garbage in later searches.
            if (_open.Length < size) Array.Resize(ref _open, size);
            if (_nodes.Capacity < size) _nodes.Capacity = size;
        }
        _width = map.Size.x;
        _pathId = pathId;
        ref var cell = ref _cells[key];
        if (cell.search == _stamp)
        {
            var found = _nodeOf[key] ?? NodeOf(key)!;
            if (found.pathId != pathId)
            {
                found.Reset();
                found.pathId = pathId;
                InitCell(key, found);
            }
            return found;
        }

        // A cell that already has a node counts as passable: start and target cells always do.
        if (!isIgnored && !map.IsWalkable(x, y, false)) return null;
        cell.search = _stamp;
        var node = NewNode(key);
        InitCell(key, node);
        return node;
    }

    public override AStarNode? GetAStarNeighbour(AStarNode node, int index, int searchId, IAStarMap? map)
    {
        if (index < 0 || index >= 8) return null;
        var gridPos = ((GridNode)node).gridPos + GridMap.neighbourOffset[index];
        return GetAStarNode(gridPos.x, gridPos.y, searchId, (GridMap)map!, false);
    }

    // Reset when it went back to the pool.
    private GridNode NewNode(int key)
    {
        var node = _gridNodesPool.New();
        node.NodeID = key;
        node.gridPos = new IInt2(key % _width, key / _width);
        node.pathId = _pathId;
        _nodeOf[key] = node;
        _nodes.Add(node);
        return node;
    }

    private void InitCell(int key, GridNode node)
    {
        ref var cell = ref _cells[key];
        ref var extra = ref _extra[key];
        cell.g = node.G;
        extra.h = node.H;
        // A pooled node keeps the count of its last search until it is linked.
        extra.count = node.PreviousCount;
        extra.parentStep = NoParent;
        cell.heapAt = NotOpened;
        extra.links = 0;
    }

    /// <summary>
    /// The node of a cell of the current search (none for -1), with its chain of parents, each
    /// node's costs, count, state and parent written from its cell.
    /// </summary>
    internal GridNode? NodeOf(int cell)
    {
        if (cell < 0) return null;
        GridNode? first = null, child = null;
        // Back links only ever point to cells of smaller cost, so the chain ends; the bound is for safety.
        for (int c = cell, steps = 0; c >= 0 && steps <= _cells.Length; steps++)
        {
            ref var cc = ref _cells[c];
            ref var e = ref _extra[c];
            var n = _nodeOf[c] ?? NewNode(c);
            n.G = cc.g;
            n.H = e.h;
            n.F = cc.g + e.h;
            n.PreviousCount = e.count;
            n.Flag = cc.heapAt == Closed ? AStarNode.ENodeState.closed
                : cc.heapAt == NotOpened ? AStarNode.ENodeState.unknown : AStarNode.ENodeState.open;
            if (child != null) child.Parent = n;
            else first = n;
            child = n;
            c = ParentOf(c);
        }
        child!.Parent = null;
        return first;
    }

    internal int CountOf(int cell) => _extra[cell].count;

    private const int PrefetchedItems = 64;

    /// <summary>
    /// Prefetches the heap's top levels and the cell arrays' first lines or, with cells, the
    /// records of the cells the heap's top holds and of those cells' rows of neighbours: what the
    /// next slice reads first.
    /// </summary>
    internal void Prefetch(bool cells)
    {
        if (!Sse.IsSupported) return;
        var open = _open;
        int n = Math.Min(_openCount, PrefetchedItems);
        if (!cells)
        {
            // From the array's address: reading an item here would wait for the array's first
            // line, the very line this fetches. Header and length come before the items.
            CacheHint.Lines(open, (n * Unsafe.SizeOf<HeapItem>() + 2 * CacheHint.LineSize - 1) / CacheHint.LineSize);
            // Their lengths, read by the next step.
            CacheHint.Lines(_cells, 1);
            CacheHint.Lines(_extra, 1);
            return;
        }
        var records = _cells;
        var extra = _extra;
        int w = _width;
        for (int i = 0; i < n; i++)
        {
            int cell = open[i].cell;
            if (cell - w - 1 < 0 || cell + w + 1 >= records.Length) continue;
            CacheHint.Line(ref extra[cell]);
            CacheHint.Line(ref records[cell - w - 1]);
            CacheHint.Line(ref records[cell - w + 1]);
            CacheHint.Line(ref records[cell - 1]);
            CacheHint.Line(ref records[cell + 1]);
            CacheHint.Line(ref records[cell + w - 1]);
            CacheHint.Line(ref records[cell + w + 1]);
        }
    }

    /// <summary>The cell a reached cell was reached from; -1 for the start.</summary>
    internal int ParentOf(int cell)
    {
        int step = _extra[cell].parentStep;
        if (step == NoParent) return -1;
        var o = GridMap.neighbourOffset[step];
        return cell - o.x - o.y * _width;
    }

    internal Fixed CostOf(int cell) => _cells[cell].g;

    /// <summary>Opens the start node of a grid search, its costs already set.</summary>
    internal void OpenStart(GridNode start)
    {
        _cells[start.NodeID].g = start.G;
        ref var extra = ref _extra[start.NodeID];
        extra.h = start.H;
        extra.count = start.PreviousCount;
        start.Flag = AStarNode.ENodeState.open;
        HeapAdd(start.NodeID, (start.G + start.H).RawValue);
    }

    /// <summary>Takes the cheapest open cell out of the heap; -1 when the heap is empty.</summary>
    internal int TakeCheapest()
    {
        if (_openCount == 0) return -1;
        var open = _open;
        int cell = open[0].cell;
        _openCount--;
        _cells[cell].heapAt = Taken;
        if (_openCount != 0)
        {
            open[0] = open[_openCount];
            SinkFromTop();
        }
        return cell;
    }

    internal void Close(int cell) => _cells[cell].heapAt = Closed;

    // The straight neighbours' bits: a straight step has its own, a diagonal one its two corner cells'.
    private const int W = 1, E = 2, S = 4, N = 8;

    // Whether a cell may be entered, as GridMap.IsWalkable answers, with the map's source at hand.
    private interface IWalkable
    {
        bool Free(int x, int y);
    }

    // The battle map's blocked bytes, read in place: inside both the grid and the tiles, and not blocked.
    private readonly struct BytesWalkable : IWalkable
    {
        private readonly byte[] _bytes;
        private readonly int _stride, _w, _h;

        public BytesWalkable(BlockedTiles tiles, int w, int h)
        {
            _bytes = tiles.Cells;
            _stride = tiles.Width;
            _w = Math.Min(w, tiles.Width);
            _h = Math.Min(h, tiles.Height);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Free(int x, int y) => (uint)x < (uint)_w && (uint)y < (uint)_h && _bytes[y * _stride + x] == 0;
    }

    private readonly struct DelegateWalkable : IWalkable
    {
        private readonly IsTileUnWalkable? _unWalkable;
        private readonly int _w, _h;

        public DelegateWalkable(IsTileUnWalkable? unWalkable, int w, int h)
        {
            _unWalkable = unWalkable;
            _w = w;
            _h = h;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Free(int x, int y) =>
            (uint)x < (uint)_w && (uint)y < (uint)_h && (_unWalkable == null || !_unWalkable(new BattleInterface.Vector2(x, y)));
    }

    /// <summary>The table an expansion on this map reads its cells' heuristic from; none when not diagonal.</summary>
    internal static DiagonalDistances? DistancesFor(GridMap map, Heuristic heuristic, Fixed nodeSize) =>
        heuristic == Heuristic.DiagonalManhattan
            ? DiagonalDistances.For(map.Size.x, map.Size.y, CustomMath.DiagonalCost, GridAStarGoal.HeuristicFactor, nodeSize)
            : null;

    /// <summary>Links the eight neighbours of a just closed cell, in neighbourOffset order.</summary>
    /// <param name="distances">The map's table for a diagonal heuristic (<see cref="DistancesFor"/>).</param>
    internal void Expand(int key, GridMap map, IInt2 target, Heuristic heuristic, DiagonalDistances? distances)
    {
        // The map's own answers, asked afresh: its blocked flags are one shared array, warmer
        // than any copy a search could keep.
        int w = map.Size.x, h = map.Size.y;
        if (map.Blocked is { } tiles) Expand(new BytesWalkable(tiles, w, h), key, map, target, heuristic, distances);
        else Expand(new DelegateWalkable(map.UnWalkable, w, h), key, map, target, heuristic, distances);
    }

    // What every neighbour of one expansion shares.
    private ref struct Expansion
    {
        public Cell[] cells;
        public Extra[] extra;
        public GridMap map;
        public int stamp, key, x, y, w, h, walk;
        public Fixed straight, diagonal, blocked;
        public IInt2 target;
        public Heuristic heuristic;
        public DiagonalDistances? distances;
    }

    private void Expand<TWalkable>(TWalkable walkable, int key, GridMap map, IInt2 target, Heuristic heuristic, DiagonalDistances? distances)
        where TWalkable : struct, IWalkable
    {
        // Field by field into the one local: an initializer builds a temporary and copies it
        // whole, a wide read of narrow writes just made that the processor cannot forward.
        Expansion e;
        e.cells = _cells;
        e.extra = _extra;
        e.map = map;
        e.stamp = _stamp;
        e.key = key;
        e.w = map.Size.x;
        e.h = map.Size.y;
        e.straight = GridMap.neighbourCost![1];
        e.diagonal = GridMap.neighbourCost[0];
        e.blocked = GridMap.C_MaxCost;
        e.target = target;
        e.heuristic = heuristic;
        e.distances = distances;
        e.y = key / e.w;
        e.x = key - e.y * e.w;
        int x = e.x, y = e.y;
        e.walk = (walkable.Free(x - 1, y) ? W : 0) | (walkable.Free(x + 1, y) ? E : 0)
            | (walkable.Free(x, y - 1) ? S : 0) | (walkable.Free(x, y + 1) ? N : 0);
        // One visit per step of neighbourOffset, written out: each has its own branches, so what
        // lies behind and ahead of a search's front is told apart by the predictor.
        Visit(walkable, ref e, 0, -1, -1, W | S, 0);
        Visit(walkable, ref e, 1, -1, 0, 0, W);
        Visit(walkable, ref e, 2, -1, 1, W | N, 0);
        Visit(walkable, ref e, 3, 0, -1, 0, S);
        Visit(walkable, ref e, 4, 0, 1, 0, N);
        Visit(walkable, ref e, 5, 1, -1, E | S, 0);
        Visit(walkable, ref e, 6, 1, 0, 0, E);
        Visit(walkable, ref e, 7, 1, 1, E | N, 0);
    }

    // Step i to (dx, dy): a diagonal with its corner cells' bits, or a straight step with its own bit.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Visit<TWalkable>(TWalkable walkable, ref Expansion s, int i, int dx, int dy, int corners, int straightBit)
        where TWalkable : struct, IWalkable
    {
        int nx = s.x + dx, ny = s.y + dy;
        if ((uint)nx >= (uint)s.w || (uint)ny >= (uint)s.h) return;
        int nk = nx + ny * s.w;
        var cells = s.cells;
        var extra = s.extra;
        ref var c = ref cells[nk];
        int at;
        if (c.search != s.stamp)
        {
            if (corners == 0 ? (s.walk & straightBit) == 0 : !walkable.Free(nx, ny)) return;
            c.search = s.stamp;
            extra[nk].links = 0;
            at = NotOpened;
        }
        else at = c.heapAt;
        Fixed cost = corners == 0 ? s.straight : (s.walk & corners) == corners ? s.diagonal : s.blocked;
        // Read afresh: a saving passed on by an earlier neighbour may have lowered them.
        ref var cur = ref extra[s.key];
        var newG = cells[s.key].g + cost;
        int newCount = cur.count + 1;
        cur.links |= (byte)(1 << i);
        if (at >= Closed)
        {
            if (newG < c.g) Cheaper(nk, at, i, newG, newCount, s.map);
        }
        else Open(ref s, nk, nx, ny, i, newG, newCount);
    }

    // A reached cell got cheaper through step i: its place in the heap or the cells it linked follow.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Cheaper(int nk, int at, int i, Fixed newG, int newCount, GridMap map)
    {
        ref var e = ref _extra[nk];
        Improve(ref _cells[nk], ref e, i, newG, newCount);
        if (at >= 0) HeapUpdate(at, (newG + e.h).RawValue);
        else PassOnSaving(nk, map);
    }

    // A cell first reached, through step i: its costs, count and back link, and into the heap.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Open(ref Expansion s, int nk, int nx, int ny, int i, Fixed newG, int newCount)
    {
        ref var e = ref _extra[nk];
        _cells[nk].g = newG;
        var h = s.distances != null
            ? s.distances.Of(Math.Abs(nx - s.target.x), Math.Abs(ny - s.target.y))
            : GridAStarGoal.CalculateHValue(s.target, new IInt2(nx, ny), s.heuristic);
        e.h = h;
        e.count = newCount;
        e.parentStep = (byte)i;
        HeapAdd(nk, (newG + h).RawValue);
    }

    private static void Improve(ref Cell c, ref Extra e, int parentStep, Fixed newG, int newCount)
    {
        c.g = newG;
        e.count = newCount;
        e.parentStep = (byte)parentStep;
    }

    /// <summary>Pushes a cheaper cost of a re-reached closed node down through the nodes it linked.</summary>
    private void PassOnSaving(int start, GridMap map)
    {
        int top = 0;
        Relink(start, map, ref top);
        while (top > 0)
        {
            int p = _relinks[--top];
            if (_extra[p].links == 0) continue;
            Relink(p, map, ref top);
        }
    }

    private void Relink(int p, GridMap map, ref int top)
    {
        var cells = _cells;
        var extra = _extra;
        int w = map.Size.x;
        int py = p / w, px = p - py * w;
        var offsets = GridMap.neighbourOffset;
        for (int i = 0; i < 8; i++)
        {
            if ((extra[p].links & (1 << i)) == 0) continue;
            int cx = px + offsets[i].x, cy = py + offsets[i].y;
            int ck = cx + cy * w;
            ref var c = ref cells[ck];
            var newG = cells[p].g + map.NeighbourCost(new IInt2(cx, cy), new IInt2(px, py));
            if (newG < c.g)
            {
                Improve(ref c, ref extra[ck], i, newG, extra[p].count + 1);
                if (top == _relinks.Length) Array.Resize(ref _relinks, top * 2);
                _relinks[top++] = ck;
                if (c.heapAt >= 0) HeapUpdate(c.heapAt, (newG + extra[ck].h).RawValue);
            }
        }
    }

    // A binary heap of cells keyed by F, the smallest on top. Equal keys never swap; a changed
    // item first rises past strictly dearer parents and, when it did not move, sinks to the left
    // child when that is strictly cheaper, then to the right child when that is cheaper still.
    // key: the cell's F (G + H) as it stands.
    private void HeapAdd(int cell, long key)
    {
        if (_openCount == _open.Length) Array.Resize(ref _open, _open.Length * 2);
        var open = _open;
        var cells = _cells;
        int a = _openCount;
        while (a != 0)
        {
            int parent = (a - 1) / 2;
            if (open[parent].key <= key) break;
            open[a] = open[parent];
            cells[open[a].cell].heapAt = a;
            a = parent;
        }
        open[a].key = key;
        open[a].cell = cell;
        cells[cell].heapAt = a;
        _openCount++;
    }

    // A queued cell's cost fell: it rises past strictly dearer parents. Its children were no
    // cheaper than its old key, so it never sinks.
    private void HeapUpdate(int idx, long key)
    {
        var open = _open;
        var cells = _cells;
        int cell = open[idx].cell;
        int a = idx;
        while (a > 0)
        {
            int parent = (a - 1) / 2;
            if (open[parent].key <= key) break;
            open[a] = open[parent];
            cells[open[a].cell].heapAt = a;
            a = parent;
        }
        open[a].key = key;
        open[a].cell = cell;
        cells[cell].heapAt = a;
    }

    // The last item, put on top, sinks to the left child when that is strictly cheaper, then to
    // the right child when that is cheaper still.
    private void SinkFromTop()
    {
        var open = _open;
        var cells = _cells;
        var item = open[0];
        int count = _openCount;
        int a = 0;
        while (true)
        {
            int c1 = a * 2 + 1, c2 = c1 + 1, best;
            if (c2 < count)
            {
                // Both children: picked by masks, not branches (which one is cheaper is a coin toss).
                long k1 = open[c1].key, k2 = open[c2].key;
                long left = -(long)(k1 < item.key ? 1 : 0);
                long bestKey = item.key ^ ((item.key ^ k1) & left);
                best = a ^ ((a ^ c1) & (int)left);
                int right = -(k2 < bestKey ? 1 : 0);
                best ^= (best ^ c2) & right;
            }
            else best = c1 < count && open[c1].key < item.key ? c1 : a;
            if (best == a) break;
            open[a] = open[best];
            cells[open[a].cell].heapAt = a;
            a = best;
        }
        open[a] = item;
        cells[item.cell].heapAt = a;
    }
}
