using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using BattleInterface;
using FixedPoint;

namespace BattleLogic;

/// <summary>
/// Two-dimensional k-d tree over a battle map's unit list, rebuilt lazily. The build order, the
/// split rule and the tie-breaks decide which of several equally near units a query returns, so
/// they are the same on every client.
/// </summary>
public sealed class CKdTree
{
    public const int DEFAULT_MAX_ELEMENTS = 4096;
    public const string BUFFER_TOO_SMALL = "battlemap k-d tree buffer too small";

    private IReadOnlyList<IMapUnit> m_elements = Array.Empty<IMapUnit>();
    private List<IMapUnit>? m_list;
    private KdNode[] m_oTree;
    private int[] m_arrElementIndex;

    // A build sets up the root only; a node is worked out (split axis, sort, unit, children) when
    // something first reads it. Until then it is pending and holds the range of the element indices
    // under it. Working a node out reads only the build's positions and the indices of its range,
    // which nothing else changes until the next build, so the nodes come out as a build of the whole
    // tree at once would make them. Most searches never go below a few nodes near the root.
    private const int TRAITFLAG_PENDING = 8;
    // Set while a node's camps and boxes are not worked out: a pending node's are, from its range,
    // when a walk first comes to it (as most nodes are never come to).
    private const int TRAITFLAG_UNSUMMED = 16;
    private int[] m_arrPendingStart;
    private int[] m_arrPendingSize;
    private int[] m_arrSortKeys = [];
    private int[] m_arrBuiltX = [];
    private int[] m_arrBuiltY = [];
    private CSortByAxis? m_sortByAxisX;
    private CSortByAxis? m_sortByAxisY;

    // The camps of the units under each node (KdNode.uCamps), a bit per camp (the top bit: units
    // whose camp is not known), so that a search whose filter refuses a camp leaves out the subtrees holding none
    // but that camp's units. Worked out at the first search after the units under the nodes
    // changed; an entity's camp is fixed from its creation.
    private readonly uint[] m_arrCampOfBit = new uint[63];
    private int m_nCampBits;
    private bool m_bCampsKnown;
    private int m_nCampsCount;

    // Beside the camps, for each node and each camp a search may refuse (slot 0: none; slot b + 1:
    // the camp of bit b), the box around the built positions of the units under the node that such
    // a search visits: minX, minY, ~maxX, ~maxY (all int.MaxValue: no unit), so that boxes join by
    // their least entries. A bounded walk over a tree as built leaves a subtree whose box lies
    // beyond what it can still take. Used while the units have at most three camps.
    private const int MAX_BOX_SLOTS = 4;
    private const int BOX_STRIDE = 4 * MAX_BOX_SLOTS;
    private int[] m_arrBoxes = [];
    private bool m_bBoxes;
    private int m_nNodesUsed;

    // Every coordinate of the last build and the unit count below 2^20 (see ChooseSplitAxis).
    private bool m_bSmallCoords;

    public bool IsValid { get; set; }

    /// <summary>
    /// Set by the owner of the unit list once a build is done and cleared by it on every add,
    /// removal or move: while set, every node's unit stands where the build read it, and the walks
    /// read the positions from the build. A build clears it.
    /// </summary>
    public bool UnitsAsBuilt { get; set; }

    /// <summary>The corners of the box around the units' positions at the last build over units.</summary>
    public Vector2 BuiltMin { get; private set; }

    public Vector2 BuiltMax { get; private set; }

    private int nMaxTreeNode;

    public int MAX_TREE_NODE_NUM => nMaxTreeNode;

    /// <summary>The most units a build takes.</summary>
    public int Capacity => m_arrElementIndex.Length;

    public CKdTree()
    {
        nMaxTreeNode = 2 * DEFAULT_MAX_ELEMENTS - 2;
        m_oTree = new KdNode[nMaxTreeNode];
        m_arrPendingStart = new int[nMaxTreeNode];
        m_arrPendingSize = new int[nMaxTreeNode];
        m_arrElementIndex = new int[DEFAULT_MAX_ELEMENTS];
        // Made with the tree: the first split that sorts a large range comes in the middle of a fight.
        m_arrSortKeys = new int[DEFAULT_MAX_ELEMENTS];
    }

    /// <summary>
    /// Makes room for a build over <paramref name="count"/> units. A field is not expected to hold
    /// more than the default; when it does the map grows the buffers rather than failing a frame.
    /// </summary>
    public void EnsureCapacity(int count)
    {
        if (count <= m_arrElementIndex.Length)
            return;
        int elements = Math.Max(count, 2 * m_arrElementIndex.Length);
        m_arrElementIndex = new int[elements];
        m_arrSortKeys = new int[elements];
        // A left-heavy median split has depth floor(log2 n) + 1, so every index stays below 2n.
        nMaxTreeNode = 2 * elements;
        m_oTree = new KdNode[nMaxTreeNode];
        m_arrPendingStart = new int[nMaxTreeNode];
        m_arrPendingSize = new int[nMaxTreeNode];
        m_bCampsKnown = false;
        IsValid = false;
    }

    public bool Build(IReadOnlyList<IMapUnit> units)
    {
        UnitsAsBuilt = false;
        m_elements = units;
        m_list = units as List<IMapUnit>;
        m_bCampsKnown = false;
        int n = units.Count;
        if (n > m_arrElementIndex.Length)
            throw new ArgumentOutOfRangeException(nameof(units), BUFFER_TOO_SMALL + n.ToString(CultureInfo.InvariantCulture));
        if (n == 0)
            return false;
        if (m_sortByAxisX == null || !m_sortByAxisX.Covers(units))
        {
            m_sortByAxisX = new CSortByAxis(units, KdNode.SPLIT_AXIS_X);
            m_sortByAxisY = new CSortByAxis(units, KdNode.SPLIT_AXIS_Y);
        }
        CSortByAxis.Snapshot(m_sortByAxisX, m_sortByAxisY!, out Vector2 lo, out Vector2 hi);
        m_arrBuiltX = m_sortByAxisX.Coords;
        m_arrBuiltY = m_sortByAxisY!.Coords;
        int reset = Math.Min(NodeCountToReset(n), m_oTree.Length);
        for (int i = 0; i < reset; i++)
            m_oTree[i].Init();
        m_nNodesUsed = Math.Max(LastNodeIndex(n) + 1, 2);
        for (int i = 0; i < n; i++)
            m_arrElementIndex[i] = i;
        BuiltMin = lo;
        BuiltMax = hi;
        const int small = 1 << 20;
        m_bSmallCoords = lo.x > -small && hi.x < small && lo.y > -small && hi.y < small && n < small;
        SetPending(1, 0, n);
        return true;
    }

    /// <summary>Works out every node of the tree (for checks of the tree as a whole).</summary>
    internal void ExpandAll() => ExpandAll(1);

    private void ExpandAll(int i)
    {
        if ((m_oTree[i].iTraitBits & TRAITFLAG_PENDING) != 0)
            Expand(i);
        KdNode node = m_oTree[i];
        if (node.HasLeftChild())
            ExpandAll(2 * i);
        if (node.HasRightChild())
            ExpandAll(2 * i + 1);
    }

    private void SetPending(int i, int start, int size)
    {
        m_oTree[i].Init();
        m_oTree[i].iTraitBits = TRAITFLAG_PENDING | TRAITFLAG_UNSUMMED;
        m_arrPendingStart[i] = start;
        m_arrPendingSize[i] = size;
    }

    // Node i worked out, and its parents first.
    private void EnsureExpanded(int i)
    {
        if (i > 1)
            EnsureExpanded(i >> 1);
        if ((uint)i < (uint)m_oTree.Length && (m_oTree[i].iTraitBits & TRAITFLAG_PENDING) != 0)
            Expand(i);
    }

    // The largest index of a tree over n units: the deepest level's last node, reached down the
    // right child wherever its subtree is as deep as the left one (a subtree over s units has
    // floor(log2 s) + 1 levels).
    internal static int LastNodeIndex(int n)
    {
        int i = 1;
        while (n > 1)
        {
            int half = n / 2, rest = n - half - 1;
            if (rest >= 1 && System.Numerics.BitOperations.Log2((uint)rest) == System.Numerics.BitOperations.Log2((uint)half))
            {
                i = 2 * i + 1;
                n = rest;
            }
            else
            {
                i = 2 * i;
                n = half;
            }
        }
        return i;
    }

    private static int NodeCountToReset(int n)
    {
        if (n == 0)
            return 1;
        int a = 1;
        while (n - 1 > 1)
        {
            n = (n - 1) / 2;
            a = 2 * a + 1;
        }
        return 2 * a;
    }

    // A pending node's split: the axis of larger variance over its range, the range sorted on it,
    // the median its unit, the halves before and after it its children's ranges (their camps and
    // boxes still to be worked out).
    private void Expand(int cur)
    {
        int start = m_arrPendingStart[cur], size = m_arrPendingSize[cur];
        ref KdNode node = ref m_oTree[cur];
        int unsummed = node.iTraitBits & TRAITFLAG_UNSUMMED;
        node.Init();
        node.iTraitBits = unsummed;
        node.iCurNode = cur;
        bool camps = m_bCampsKnown && m_nCampsCount == m_elements.Count;
        if (size == 1)
        {
            SetUnit(ref node, m_arrElementIndex[start]);
            if (camps)
                node.iOwnCamp = OwnCampBit(node.iDataIdx, m_elements.Count) & 63;
            return;
        }
        int axis = ChooseSplitAxis(start, size);
        SortRange(start, size, axis);
        node.SetSplitMode(axis);
        int half = size / 2;
        SetUnit(ref node, m_arrElementIndex[start + half]);
        node.SetLeftChild(true);
        SetPending(2 * cur, start, half);
        int rest = size - half - 1;
        if (rest >= 1)
        {
            node.SetRightChild(true);
            SetPending(2 * cur + 1, start + half + 1, rest);
        }
        if (camps)
            node.iOwnCamp = OwnCampBit(node.iDataIdx, m_elements.Count) & 63;
    }

    private void SetUnit(ref KdNode node, int idx)
    {
        node.iDataIdx = idx;
        node.iBuiltX = m_arrBuiltX[idx];
        node.iBuiltY = m_arrBuiltY[idx];
    }

    // Our own sort rather than the runtime's: which of equal keys becomes the median decides query
    // answers, so the order must not change with the runtime version. No allocation, no recursion.
    // The keys are copied beside the indices and moved with them, so every comparison reads one
    // array.
    private void SortRange(int start, int size, int axis)
    {
        if (m_arrSortKeys.Length < size)
            m_arrSortKeys = new int[Math.Max(size, m_arrElementIndex.Length)];
        int[] coords = axis == KdNode.SPLIT_AXIS_X ? m_arrBuiltX : m_arrBuiltY;
        Span<int> idx = m_arrElementIndex.AsSpan(start, size);
        Span<int> key = m_arrSortKeys.AsSpan(0, size);
        bool increasing = true;
        int last = int.MinValue;
        for (int i = 0; i < size; i++)
        {
            int k = coords[idx[i]];
            key[i] = k;
            increasing &= i == 0 || last < k;
            last = k;
        }
        // Keys strictly increasing have one sorted order: the heap sort would leave them as they are.
        if (!increasing)
            HeapSort(key, idx);
    }

    /// <summary>
    /// The heap sort of the indices by their keys (moved along): a max-heap, then the root swapped
    /// with the last entry and sifted down, each step down to the larger child (the left one of
    /// equals) while the sifted key is below it. Equal keys end in the order this gives.
    /// </summary>
    internal static void HeapSort(Span<int> key, Span<int> idx)
    {
        int size = key.Length;
        for (int i = size / 2 - 1; i >= 0; i--)
            SiftDown(key, idx, i, size);
        for (int end = size - 1; end > 0; end--)
        {
            (idx[0], idx[end]) = (idx[end], idx[0]);
            (key[0], key[end]) = (key[end], key[0]);
            SiftDown(key, idx, 0, end);
        }
    }

    // The sifted entry stays out of the array until its place is found: each step compares it with
    // the larger child, as a swap at every step would. Unchecked reads: every index stays below
    // size, which the callers keep within both spans.
    private static void SiftDown(Span<int> key, Span<int> idx, int root, int size)
    {
        ref int k0 = ref MemoryMarshal.GetReference(key);
        ref int i0 = ref MemoryMarshal.GetReference(idx);
        int k = Unsafe.Add(ref k0, root), v = Unsafe.Add(ref i0, root);
        int last = size - 1;
        while (true)
        {
            int child = 2 * root + 1;
            if (child >= size)
                break;
            int ck = Unsafe.Add(ref k0, child);
            if (child < last)
            {
                // The right child only when strictly larger, without a branch to mispredict.
                child += ck < Unsafe.Add(ref k0, child + 1) ? 1 : 0;
                ck = Unsafe.Add(ref k0, child);
            }
            if (k >= ck)
                break;
            Unsafe.Add(ref k0, root) = ck;
            Unsafe.Add(ref i0, root) = Unsafe.Add(ref i0, child);
            root = child;
        }
        Unsafe.Add(ref k0, root) = k;
        Unsafe.Add(ref i0, root) = v;
    }

    // Split on the axis of larger variance, y on a tie; Fixed arithmetic in the order written.
    private int ChooseSplitAxis(int start, int size)
    {
        long sumX = 0, sumY = 0, sqSumX = 0, sqSumY = 0;
        int[] xs = m_arrBuiltX, ys = m_arrBuiltY;
        ReadOnlySpan<int> range = m_arrElementIndex.AsSpan(start, size);
        foreach (int e in range)
        {
            long x = xs[e], y = ys[e];
            sumX += x;
            sumY += y;
            sqSumX += x * x;
            sqSumY += y * y;
        }
        Fixed meanX = DivideBySize(new Fixed(sumX), size);
        Fixed meanY = DivideBySize(new Fixed(sumY), size);
        Fixed sqX, sqY;
        if (m_bSmallCoords)
        {
            // Every |x| below 2^20, so the means too: one pass gives the sums of squares.
            sqX = SumOfSquaredDeviations(sumX, sqSumX, size, meanX);
            sqY = SumOfSquaredDeviations(sumY, sqSumY, size, meanY);
        }
        else
        {
            sqX = Fixed.Zero;
            sqY = Fixed.Zero;
            foreach (int e in range)
            {
                Fixed dx = new Fixed(xs[e]) - meanX;
                Fixed dy = new Fixed(ys[e]) - meanY;
                sqX += dx * dx;
                sqY += dy * dy;
            }
        }
        Fixed varX = DivideBySize(sqX, size);
        Fixed varY = DivideBySize(sqY, size);
        return varX <= varY ? KdNode.SPLIT_AXIS_Y : KdNode.SPLIT_AXIS_X;
    }

    /// <summary>
    /// The sum over a range of (Fixed(x) - mean)², each square and the running sum in Fixed
    /// (saturating), from the range's sum and sum of squares: with m the mean's raw value, the
    /// raw square of Fixed(x) - m is x²·2^32 - 2x·m + floor(m²/2^32) exactly (the first two
    /// terms are whole), and a saturating sum of terms at least 0 is the total or the largest
    /// value. Exact while no difference saturates: every |x| and |mean| below 2^20.
    /// </summary>
    internal static Fixed SumOfSquaredDeviations(long sum, long sumOfSquares, int count, Fixed mean)
    {
        Int128 m = mean.RawValue;
        Int128 total = ((Int128)sumOfSquares << Fixed.FractionBits) - 2 * m * sum + count * ((m * m) >> Fixed.FractionBits);
        return total > long.MaxValue ? Fixed.MaxValue : Fixed.FromRaw((long)total);
    }

    /// <summary>
    /// value / Fixed(size) for a size of at least 1: the quotient of the two raw values (the
    /// divisor size * 2^32) truncated towards zero is the raw value divided by size, truncated,
    /// and never overflows, so one 64-bit division gives it.
    /// </summary>
    internal static Fixed DivideBySize(Fixed value, int size) => Fixed.FromRaw(value.RawValue / size);

    public IMapUnit GetUnitByIndex(int iIdx)
    {
        EnsureExpanded(iIdx);
        return m_elements[m_oTree[iIdx].iDataIdx];
    }

    // For checks of the walks against a plain recursive one.
    internal KdNode NodeAt(int i)
    {
        EnsureExpanded(i);
        return m_oTree[i];
    }

    internal Vector2 BuiltPosition(int idx) => new(m_arrBuiltX[idx], m_arrBuiltY[idx]);

    internal IReadOnlyList<IMapUnit> Units => m_elements;

    internal ulong CampsWanted(uint? refusedCamp) => WantedCamps(refusedCamp, out _);

    /// <summary>The unit list gained or lost a unit: the units under the nodes may have changed.</summary>
    public void OnUnitsAddedOrRemoved() => m_bCampsKnown = false;

    /// <summary>A unit's entity, or an entity's move type, changed: which camps hold flyers is read again.</summary>
    public void OnUnitKindsChanged() => m_bFlyCampsKnown = false;

    // The camp bits of the units whose entity flies (move type 2), or whose move type the tree
    // cannot keep track of (an entity of another kind than the field's own), as last read: read
    // again after the camps, a unit's entity or an entity's move type changed.
    private ulong m_uFlyCamps;
    private bool m_bFlyCampsKnown;

    /// <summary>
    /// Whether a walk that leaves out the units of <paramref name="refusedCamp"/> may meet a unit
    /// whose entity flies: false only where none of the units it can meet does.
    /// </summary>
    public bool MayMeetFlyers(uint? refusedCamp)
    {
        if (m_elements.Count == 0)
            return false;
        ulong wanted = WantedCamps(refusedCamp, out _);
        if (!m_bFlyCampsKnown)
        {
            m_uFlyCamps = ReadFlyCamps();
            m_bFlyCampsKnown = true;
        }
        return (m_uFlyCamps & wanted) != 0;
    }

    private ulong ReadFlyCamps()
    {
        ulong camps = 0;
        int n = Math.Min(m_elements.Count, m_nCampsCount);
        for (int i = 0; i < n; i++)
        {
            int bit = m_arrUnitCamp[i];
            if (bit >= 0 && Flies(EntityOf(UnitAt(i)!)))
                camps |= 1UL << bit;
        }
        return camps;
    }

    // Only the field's own entities tell the tree when their move type changes: any other may fly.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Flies(IEntity? entity) => entity != null && (entity is not EntityService.CEntity own || own.Flies);

    // The map's own units read without an interface call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static IEntity? EntityOf(IMapUnit unit) => unit is CMapUnit mine ? mine.GetEntity() : unit.GetEntity();

    // The camp bits a search visits: all but the refused camp's; slot: its boxes (-1: none kept).
    private ulong WantedCamps(uint? refusedCamp, out int slot)
    {
        if (!m_bCampsKnown || m_nCampsCount != m_elements.Count)
        {
            m_nCampBits = 0;
            ReadUnitCamps();
            int boxes = Math.Max(m_nNodesUsed, 2) * BOX_STRIDE;
            if (m_arrBoxes.Length < boxes)
                m_arrBoxes = new int[Math.Max(boxes, 2 * m_arrBoxes.Length)];
            FillCamps(1);
            m_bBoxes = m_nCampBits < MAX_BOX_SLOTS;
            m_bCampsKnown = true;
            m_nCampsCount = m_elements.Count;
        }
        slot = m_bBoxes ? 0 : -1;
        if (refusedCamp is uint camp)
        {
            for (int b = 0; b < m_nCampBits; b++)
            {
                if (m_arrCampOfBit[b] == camp)
                {
                    if (slot == 0)
                        slot = b + 1;
                    return ~(1UL << b);
                }
            }
        }
        return ~0UL;
    }

    // Post-order, so that a node's boxes are its own unit's and its children's: a slot's box leaves
    // out the units whose camp has the slot's bit.
    private ulong FillCamps(int i)
    {
        KdNode node = m_oTree[i];
        if ((node.iTraitBits & TRAITFLAG_PENDING) != 0)
            return SummarizeRange(i);
        int ownBit = OwnCampBit(node.iDataIdx, m_elements.Count);
        ulong own = ownBit < 0 ? 0 : 1UL << ownBit;
        ownBit &= 63;
        ulong camps = own;
        int at = i * BOX_STRIDE;
        Span<Vector128<int>> box = MemoryMarshal.Cast<int, Vector128<int>>(m_arrBoxes.AsSpan(at, BOX_STRIDE));
        var point = Vector128.Create(node.iBuiltX, node.iBuiltY, ~node.iBuiltX, ~node.iBuiltY);
        var none = Vector128.Create(int.MaxValue);
        for (int s = 0; s < MAX_BOX_SLOTS; s++)
            box[s] = own == 0 || ownBit == s - 1 ? none : point;
        if (node.GetLeftChild() != KdNode.INVALID_NODE)
        {
            camps |= FillCamps(node.GetLeftChild());
            MergeBoxes(box, node.GetLeftChild());
        }
        if (node.GetRightChild() != KdNode.INVALID_NODE)
        {
            camps |= FillCamps(node.GetRightChild());
            MergeBoxes(box, node.GetRightChild());
        }
        m_oTree[i].uCamps = camps;
        m_oTree[i].iOwnCamp = ownBit;
        m_oTree[i].iTraitBits &= ~TRAITFLAG_UNSUMMED;
        return camps;
    }

    // The camp bit of the unit at a list index as last read (-1: no unit there now).
    private int OwnCampBit(int idx, int count) => (uint)idx < (uint)count ? m_arrUnitCamp[idx] : -1;

    // A node's camps and boxes from the units of its range: those of its subtree, whichever way
    // the subtree is split.
    private ulong SummarizeRange(int i)
    {
        int start = m_arrPendingStart[i], size = m_arrPendingSize[i];
        int count = m_elements.Count;
        var none = Vector128.Create(int.MaxValue);
        Vector128<int> all = none, but0 = none, but1 = none, but2 = none;
        ulong camps = 0;
        int[] xs = m_arrBuiltX, ys = m_arrBuiltY;
        foreach (int e in m_arrElementIndex.AsSpan(start, size))
        {
            int bit = OwnCampBit(e, count);
            if (bit < 0)
                continue;
            camps |= 1UL << bit;
            int x = xs[e], y = ys[e];
            var point = Vector128.Create(x, y, ~x, ~y);
            all = Vector128.Min(all, point);
            but0 = Vector128.Min(but0, bit == 0 ? none : point);
            but1 = Vector128.Min(but1, bit == 1 ? none : point);
            but2 = Vector128.Min(but2, bit == 2 ? none : point);
        }
        Span<Vector128<int>> box = MemoryMarshal.Cast<int, Vector128<int>>(m_arrBoxes.AsSpan(i * BOX_STRIDE, BOX_STRIDE));
        box[0] = all;
        box[1] = but0;
        box[2] = but1;
        box[3] = but2;
        m_oTree[i].uCamps = camps;
        m_oTree[i].iTraitBits &= ~TRAITFLAG_UNSUMMED;
        return camps;
    }

    private void MergeBoxes(Span<Vector128<int>> box, int child)
    {
        ReadOnlySpan<Vector128<int>> of = MemoryMarshal.Cast<int, Vector128<int>>(m_arrBoxes.AsSpan(child * BOX_STRIDE, BOX_STRIDE));
        for (int s = 0; s < MAX_BOX_SLOTS; s++)
            box[s] = Vector128.Min(box[s], of[s]);
    }

    // The squared distance from q to a box; an empty box and distances beyond 2^30 on an axis
    // count as 2^30 there, which only ever keeps a subtree.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long BoxDistancePow2(ref int box, Vector2 q)
    {
        const long far = 1L << 30;
        long dx = Math.Min(Math.Max(Math.Max((long)box - q.x, (long)q.x - ~Unsafe.Add(ref box, 2)), 0), far);
        long dy = Math.Min(Math.Max(Math.Max((long)Unsafe.Add(ref box, 1) - q.y, (long)q.y - ~Unsafe.Add(ref box, 3)), 0), far);
        return dx * dx + dy * dy;
    }

    // The camp bit of every unit of the list, by index (-1: no unit), in one pass in list order:
    // the units' entities and records are far apart in memory, and a loop whose steps do not wait
    // on each other fetches several of them at once.
    private void ReadUnitCamps()
    {
        int n = m_elements.Count;
        if (m_arrUnitCamp.Length < n)
            m_arrUnitCamp = new int[Math.Max(n, m_arrElementIndex.Length)];
        // Which camps hold flyers is read in the same pass, from the same entities.
        ulong fly = 0;
        for (int i = 0; i < n; i++)
        {
            HintCampReads(i);
            IMapUnit? unit = UnitAt(i);
            IEntity? entity = unit == null ? null : EntityOf(unit);
            int bit = unit == null ? -1 : CampBit(entity);
            m_arrUnitCamp[i] = bit;
            if (bit >= 0 && Flies(entity))
                fly |= 1UL << bit;
        }
        m_uFlyCamps = fly;
        m_bFlyCampsKnown = true;
    }

    private int[] m_arrUnitCamp = [];

    // The camp pass's reads asked for ahead, each stage from what the stage before brought in: the
    // map unit 8 units on, its entity 4 on, the entity's creation record 2 on. Hints read nothing
    // a search depends on.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void HintCampReads(int i)
    {
        if (m_list == null)
            return;
        ReadOnlySpan<IMapUnit> units = CollectionsMarshal.AsSpan(m_list);
        if ((uint)(i + 8) < (uint)units.Length)
            Zorv.Platform.CacheHint.Lines(units[i + 8], 1);
        if ((uint)(i + 4) < (uint)units.Length && units[i + 4] is CMapUnit ahead)
            Zorv.Platform.CacheHint.Lines(ahead.GetEntity(), 1);
        if ((uint)(i + 2) < (uint)units.Length && units[i + 2] is CMapUnit near && near.GetEntity() is EntityService.CEntity own)
            Zorv.Platform.CacheHint.Lines(own.GetCreateEntityContext(), 1);
    }

    // The index of the camp bit of a unit's entity (63: not known).
    private int CampBit(IEntity? entity)
    {
        CreateEntityContext? context = entity is EntityService.CEntity own ? own.GetCreateEntityContext() : entity?.GetCreateEntityContext();
        if (context == null)
            return 63;
        uint camp = context.CampID;
        for (int b = 0; b < m_nCampBits; b++)
        {
            if (m_arrCampOfBit[b] == camp)
                return b;
        }
        if (m_nCampBits == m_arrCampOfBit.Length)
            return 63;
        m_arrCampOfBit[m_nCampBits] = camp;
        return m_nCampBits++;
    }

    // The nodes index the unit list as it was at the build and the list is read as it is now:
    // after a removal a node may name the next unit or lie past the end. Such a node holds no unit;
    // its children are walked left then right, with nothing to prune by.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private IMapUnit? UnitOfNode(in KdNode node) => UnitAt(node.iDataIdx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private IMapUnit? UnitAt(int idx)
    {
        // The map's list read as a list: no interface call for each node a walk meets.
        if (m_list != null)
            return (uint)idx < (uint)m_list.Count ? m_list[idx] : null;
        return (uint)idx < (uint)m_elements.Count ? m_elements[idx] : null;
    }

    // The entity a filter is asked about; the map's own units read without an interface call.
    private IEntity EntityAt(int idx) => EntityOf(UnitAt(idx)!)!;

    /// <summary>The one nearest unit that passes the filter (true excludes).</summary>
    public bool FindNearestOld(Vector2 ptLoc, ref KdNode.CheckPoint outResult, EntityFilterDelegate? filter) =>
        FindNearestOld(ptLoc, ref outResult, filter, long.MaxValue);

    /// <summary>
    /// The one nearest unit no further than the root of <paramref name="nMaxDistPow2"/> away. The
    /// answer is the one the unbounded search gives when that one is within the bound, but subtrees
    /// beyond the bound are not visited, so the filter must not have side effects. Units created
    /// in <paramref name="refusedCamp"/> are left unvisited: the filter must refuse them without
    /// side effects.
    /// </summary>
    public bool FindNearestOld(Vector2 ptLoc, ref KdNode.CheckPoint outResult, EntityFilterDelegate? filter, long nMaxDistPow2,
        uint? refusedCamp = null)
    {
        outResult = new KdNode.CheckPoint(KdNode.INVALID_NODE, 0);
        if (m_elements.Count == 0)
            return false;
        var one = new NearestOne(filter, nMaxDistPow2);
        ulong wanted = WantedCamps(refusedCamp, out int slot);
        Walk(ptLoc, wanted, slot, ref one);
        outResult = one.Result;
        return outResult.iNodeIdx != KdNode.INVALID_NODE;
    }

    /// <summary>Up to <paramref name="nFindNum"/> nearest units passing the filter, nearest first.</summary>
    public bool FindNearest(Vector2 ptLoc, EntityFilterDelegate? filter, List<KdNode.CheckPoint> outResult, int nFindNum) =>
        FindNearest(ptLoc, filter, outResult, nFindNum, long.MaxValue);

    /// <summary>
    /// Up to <paramref name="nFindNum"/> nearest units no further than the root of
    /// <paramref name="nMaxDistPow2"/>: the unbounded answer's units within the bound, in its order.
    /// Subtrees beyond the bound are not visited, so the filter must not have side effects. Units
    /// created in <paramref name="refusedCamp"/> are left unvisited: the filter must refuse them
    /// without side effects.
    /// </summary>
    public bool FindNearest(Vector2 ptLoc, EntityFilterDelegate? filter, List<KdNode.CheckPoint> outResult, int nFindNum, long nMaxDistPow2,
        uint? refusedCamp = null)
    {
        if (m_elements.Count == 0)
            return false;
        var many = new NearestMany(filter, nMaxDistPow2, outResult, nFindNum);
        ulong wanted = WantedCamps(refusedCamp, out int slot);
        Walk(ptLoc, wanted, slot, ref many);
        return outResult.Count > 0;
    }

    /// <summary>
    /// Meets, in order, the units the plain search for <paramref name="nFindNum"/> units meets that
    /// lie within the root of <paramref name="nMeetDistPow2"/>, asking the filter about each of
    /// them, and ends as soon as <paramref name="stop"/> answers true after the filter took one. For
    /// a filter that notes what it meets: it sees what it would see in the plain search, up to the
    /// end. The plain search leaves a subtree when enough units nearer than its split were taken;
    /// where the splits bound the subtrees (as for the range-bounded search), those nearer than
    /// the bound all lie within the bound, so leaving out the units beyond it changes no such
    /// choice. With the bound at long.MaxValue this is the plain walk. Units created in
    /// <paramref name="refusedCamp"/> are not met: the filter must refuse them without side effects.
    /// </summary>
    public void Meet(Vector2 ptLoc, EntityFilterDelegate filter, int nFindNum, long nMeetDistPow2, Func<bool> stop, uint? refusedCamp = null)
    {
        if (m_elements.Count == 0 || nFindNum <= 0)
            return;
        m_listMeetDist.Clear();
        var meet = new Meeting(filter, nMeetDistPow2, m_listMeetDist, nFindNum, stop);
        ulong wanted = WantedCamps(refusedCamp, out int slot);
        Walk(ptLoc, wanted, slot, ref meet);
        m_listMeetDist.Clear();
    }

    // The distances of the units taken so far, nearest first, at most the count searched for.
    // Made with the tree: a search takes a few units, and a first meeting in the middle of a fight
    // would otherwise grow it there.
    private readonly List<int> m_listMeetDist = new(8);

    // What a walk does at a node holding a unit once the query's side of its split was walked:
    // Take meets the unit at that squared distance (true ends the walk); Cut answers whether the
    // other side, at that squared offset from the split, can be left. Limit: the walker neither
    // asks the filter about nor takes a unit further than its root (long.MaxValue: it may ask
    // about any unit it meets).
    private interface IWalker
    {
        bool Take(CKdTree tree, int node, int dataIdx, int dist);

        bool Cut(int split2);

        long Limit { get; }
    }

    // With the bound at long.MaxValue this is the plain search: nothing is refused and nothing is
    // cut before a first unit is found.
    private struct NearestOne(EntityFilterDelegate? filter, long bound) : IWalker
    {
        public KdNode.CheckPoint Result = new(KdNode.INVALID_NODE, 0);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Take(CKdTree tree, int node, int dataIdx, int dist)
        {
            if (bound == long.MaxValue)
            {
                if (filter == null || !filter(tree.EntityAt(dataIdx)))
                {
                    if (Result.iNodeIdx == KdNode.INVALID_NODE || dist < Result.nDistancePow2)
                        Result = new KdNode.CheckPoint(node, dist);
                }
            }
            // The bounded search has a filter without side effects: ask it only about a unit
            // that would be taken.
            else if ((Result.iNodeIdx == KdNode.INVALID_NODE ? dist <= bound : dist < Result.nDistancePow2)
                && (filter == null || !filter(tree.EntityAt(dataIdx))))
                Result = new KdNode.CheckPoint(node, dist);
            return false;
        }

        public readonly bool Cut(int split2) => (Result.iNodeIdx != KdNode.INVALID_NODE ? Result.nDistancePow2 : bound) < split2;

        public readonly long Limit
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => bound == long.MaxValue ? long.MaxValue
                : Result.iNodeIdx == KdNode.INVALID_NODE ? bound : Result.nDistancePow2 - 1L;
        }
    }

    private readonly struct NearestMany(EntityFilterDelegate? filter, long bound, List<KdNode.CheckPoint> list, int nFindNum) : IWalker
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Take(CKdTree tree, int node, int dataIdx, int dist)
        {
            // A bounded search has a filter without side effects: it is not asked about a unit
            // that would not make the list (beyond the bound, or behind a full list's last).
            bool wanted = bound == long.MaxValue
                || (dist <= bound && (list.Count < nFindNum || (list.Count > 0 && dist < list[^1].nDistancePow2)));
            if (wanted && (filter == null || !filter(tree.EntityAt(dataIdx))))
            {
                list.Insert(InsertAt(list, dist), new KdNode.CheckPoint(node, dist));
                if (list.Count > nFindNum)
                    list.RemoveAt(list.Count - 1);
            }
            return false;
        }

        public bool Cut(int split2) => (list.Count == nFindNum && list[^1].nDistancePow2 < split2) || bound < split2;

        public long Limit
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => bound == long.MaxValue || list.Count < nFindNum ? bound
                : list.Count > 0 ? Math.Min(bound, list[^1].nDistancePow2 - 1L) : -1;
        }

        // After the equals.
        private static int InsertAt(List<KdNode.CheckPoint> list, int dist)
        {
            for (int k = 0; k < list.Count; k++)
            {
                if (list[k].nDistancePow2 > dist)
                    return k;
            }
            return list.Count;
        }
    }

    // The walk of the many-units search, asking the filter about every unit within the bound.
    private readonly struct Meeting(EntityFilterDelegate filter, long bound, List<int> taken, int nFindNum, Func<bool> stop) : IWalker
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Take(CKdTree tree, int node, int dataIdx, int dist)
        {
            if (dist > bound || filter(tree.EntityAt(dataIdx)))
                return false;
            // After the equals, as the plain search inserts.
            int at = taken.Count;
            for (int k = 0; k < taken.Count; k++)
            {
                if (taken[k] > dist)
                {
                    at = k;
                    break;
                }
            }
            taken.Insert(at, dist);
            if (taken.Count > nFindNum)
                taken.RemoveAt(taken.Count - 1);
            return stop();
        }

        public bool Cut(int split2) => (taken.Count == nFindNum && taken[^1] < split2) || bound < split2;

        // Every unit met within the bound is asked about, whatever was taken.
        public long Limit
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => bound;
        }
    }

    // Node indices stay below 2^31, so a path from the root has at most 31 nodes, and a walk keeps
    // at most one pending entry per node of its path.
    private const int MAX_DEPTH = 32;

    /// <summary>
    /// Walks the tree from the root: at a node holding a unit, first the child on the query's side
    /// of the split (the left one on a tie), then the node's unit, then, unless cut, the other
    /// child; at a node without a unit its left child, then its right. A subtree holding no unit of
    /// a wanted camp is left, and a unit of a refused camp is not met. On a tree as built a subtree
    /// is also left where the box of its wanted units lies beyond the walker's limit: it holds no
    /// unit the walker would ask about or take, so no answer and no filter call changes. The walk
    /// keeps its own stack of pending entries: a node whose unit is still to be met (its index), or
    /// a subtree still to be entered (the complement of its index). The filters the walkers ask
    /// neither add, remove nor move units, so the list and the positions stay as they were at the
    /// start.
    /// </summary>
    private void Walk<TWalker>(Vector2 q, ulong wanted, int slot, ref TWalker walker) where TWalker : struct, IWalker
    {
        // Two loops, so that the one over a tree as built makes no call but the walker's. Boxes
        // only where no squared distance from q to a unit wraps in 32 bits (the walk's distances
        // then are the true ones the boxes bound). A walker whose limit starts at long.MaxValue
        // keeps it to the end (it may ask about any unit it meets), and a box, at most 2^61 away,
        // never leaves a subtree out for it: such a walk reads no box.
        if (UnitsAsBuilt)
        {
            bool boxes = slot >= 0 && walker.Limit != long.MaxValue
                && (long)Math.Max(BuiltMax.x, q.x) - Math.Min(BuiltMin.x, q.x) <= 32767
                && (long)Math.Max(BuiltMax.y, q.y) - Math.Min(BuiltMin.y, q.y) <= 32767;
            // Most bounded searches find no wanted unit near: the root's box answers them.
            if (boxes && BoxDistancePow2(ref m_arrBoxes[BOX_STRIDE + 4 * slot], q) > walker.Limit)
                return;
            Walk<TWalker, BuiltPositions>(q, wanted, boxes ? 4 * slot : -1, ref walker);
        }
        else
            Walk<TWalker, LivePositions>(q, wanted, -1, ref walker);
    }

    // Where a walk reads a node's unit's position.
    private interface IPositions
    {
        Vector2 Of(CKdTree tree, in KdNode node);
    }

    private readonly struct BuiltPositions : IPositions
    {
        public Vector2 Of(CKdTree tree, in KdNode node) => new(node.iBuiltX, node.iBuiltY);
    }

    private readonly struct LivePositions : IPositions
    {
        public Vector2 Of(CKdTree tree, in KdNode node) => tree.UnitAt(node.iDataIdx)!.GetPosition();
    }

    [SkipLocalsInit]
    private void Walk<TWalker, TPositions>(Vector2 q, ulong wanted, int boxAt, ref TWalker walker)
        where TWalker : struct, IWalker where TPositions : struct, IPositions
    {
        Span<int> stack = stackalloc int[MAX_DEPTH];
        ref int s0 = ref MemoryMarshal.GetReference(stack);
        KdNode[] nodes = m_oTree;
        int[] boxes = m_arrBoxes;
        TPositions positions = default;
        int count = m_elements.Count;
        int top = 0;
        int cur = 1;
        while (true)
        {
            while (cur >= 0)
            {
                ref readonly KdNode node = ref nodes[cur];
                if ((node.iTraitBits & TRAITFLAG_UNSUMMED) != 0)
                    SummarizeRange(cur);
                if ((node.uCamps & wanted) == 0)
                    break;
                // A box's first entry read checked: the rest of its four lie in the array with it.
                if (boxAt >= 0 && BoxDistancePow2(ref boxes[cur * BOX_STRIDE + boxAt], q) > walker.Limit)
                    break;
                int bits = node.iTraitBits;
                if ((bits & TRAITFLAG_PENDING) != 0)
                {
                    Expand(cur);
                    bits = node.iTraitBits;
                }
                if ((uint)node.iDataIdx >= (uint)count)
                {
                    if ((bits & KdNode.TRAITFLAG_HASRIGHTCHILD) != 0)
                        Unsafe.Add(ref s0, top++) = ~(2 * cur + 1);
                    cur = Child(bits, cur, 0);
                    continue;
                }
                Vector2 p = positions.Of(this, node);
                Unsafe.Add(ref s0, top++) = cur;
                cur = Child(bits, cur, NearSide(bits, p, q));
            }
            if (top == 0)
                return;
            int e = Unsafe.Add(ref s0, --top);
            if (e < 0)
            {
                cur = ~e;
                continue;
            }
            ref readonly KdNode met = ref nodes[e];
            Vector2 at = positions.Of(this, met);
            if (((wanted >> met.iOwnCamp) & 1) != 0 && walker.Take(this, e, met.iDataIdx, DistancePow2(at, q)))
                return;
            int bitsMet = met.iTraitBits;
            int split = (bitsMet & KdNode.TRAITFLAG_SPLITMODE) != 0 ? unchecked(q.y - at.y) : unchecked(q.x - at.x);
            cur = walker.Cut(unchecked(split * split)) ? KdNode.INVALID_NODE : Child(bitsMet, e, 1 - NearSide(bitsMet, at, q));
        }
    }

    // 1 where the query lies beyond the node's unit on the split axis (the right child is nearer),
    // 0 where it lies before or level with it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int NearSide(int bits, Vector2 p, Vector2 q) =>
        (bits & KdNode.TRAITFLAG_SPLITMODE) != 0 ? (p.y < q.y ? 1 : 0) : (p.x < q.x ? 1 : 0);

    // Child 2i + side (side 0 the left, 1 the right), or none where the node has no such child.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Child(int bits, int i, int side)
    {
        int has = (bits >> side) & 1;
        return ((2 * i + side + 1) & -has) - 1;
    }

    // 32-bit products as every peer forms them: they wrap for points more than 46340 apart, which a
    // bounded search must not meet (see the map's queries).
    private static int DistancePow2(Vector2 a, Vector2 b)
    {
        int dx = unchecked(a.x - b.x);
        int dy = unchecked(a.y - b.y);
        return unchecked(dx * dx + dy * dy);
    }
}
