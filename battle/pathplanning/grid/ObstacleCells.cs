using System.Numerics;
using FixedPoint;

namespace PathFinding;

/// <summary>
/// The leaves of a grid's obstacle tree by cell, as bits per column and per row. A line test looks
/// only at the leaves in the cells its line passes through (with a wide margin) and puts each of them
/// and its parents through the tree's own two box tests: a leaf is found exactly when a walk of the
/// tree would reach it, so the answer is the walk's, without visiting the rest of the tree.
/// Usable while every leaf's box is one whole cell, no two in one cell, and every parent's box holds
/// its children's.
/// </summary>
internal sealed class ObstacleCells
{
    // Far wider than every rounding between the tree's tests and the cell arithmetic here (at most
    // 2^-12 of a cell inside the coordinate limit), far narrower than a cell.
    private const long Margin = 1L << 28;
    private const long OneRaw = 1L << Fixed.FractionBits;
    // Coordinates up to 2^20 units: the products below stay far from saturating.
    private const long CoordinateLimit = 1L << 52;
    // A leaf this far inside the line (raw separation) is reached: each of its parents' boxes holds
    // it, so their exact separations are no larger (a box shrunk by the centre's halving by one raw
    // unit at most on a side: +2), and each computed separation is within (-2, +4) of the exact one
    // (four products rounded down): a parent's is below this + 8 < 0.
    private const long DeepInside = -(1L << 20);

    private int _version = -1;
    private long _nodeSizeRaw;
    private bool _usable;
    private int _w, _h, _colWords, _rowWords;
    private ulong[] _cols = Array.Empty<ulong>();
    private ulong[] _rows = Array.Empty<ulong>();
    private int[] _leafAt = Array.Empty<int>();
    private Fixed _cellsPerUnit;

    /// <summary>
    /// 1: the segment meets an obstacle (the tree's cast would return a leaf), 0: it does not, -1:
    /// not told here (the tree walks). seg: the segment's box as the tree's cast makes it.
    /// </summary>
    internal int Cast(DynamicTree<int> tree, int w, int h, FixedVector2 p1, FixedVector2 p2, in AABB seg)
    {
        Fixed nodeSize = GridMap.GetNodeSize();
        if (tree.Version != _version || nodeSize.RawValue != _nodeSizeRaw || w != _w || h != _h) Build(tree, w, h, nodeSize);
        if (!_usable) return -1;
        if (!InLimit(p1.x.RawValue | p1.y.RawValue | p2.x.RawValue | p2.y.RawValue)) return -1;
        // The band is walked along the segment's own direction: the tree's line (through p1 along
        // the unit vector of p2 - p1, rounded) differs from it by far less than the margin.
        long dx = p2.x.RawValue - p1.x.RawValue, dy = p2.y.RawValue - p1.y.RawValue;
        long ax = Math.Abs(dx), ay = Math.Abs(dy);
        if ((ax | ay) == 0) return -1;
        bool alongX = ax >= ay;
        var q = new Query
        {
            nodes = tree._nodes,
            leafAt = _leafAt,
            p1 = p1,
            p2 = p2,
            seg = seg,
            aStride = alongX ? 1 : w,
            bStride = alongX ? w : 1,
        };
        long k = _cellsPerUnit.RawValue;
        // In cell units from here on, raw values with 32 fraction bits: a is the axis walked one
        // cell at a time, b the other.
        long pa, pb, ra, rb, aLo, aHi, bLo, bHi;
        int na, nb, words;
        ulong[] bits;
        if (alongX)
        {
            (pa, pb, ra, rb) = (p1.x.RawValue, p1.y.RawValue, dx, dy);
            (aLo, aHi, bLo, bHi) = (seg.lowerBound.x.RawValue, seg.upperBound.x.RawValue, seg.lowerBound.y.RawValue, seg.upperBound.y.RawValue);
            (na, nb, words, bits) = (w, h, _colWords, _cols);
        }
        else
        {
            (pa, pb, ra, rb) = (p1.y.RawValue, p1.x.RawValue, dy, dx);
            (aLo, aHi, bLo, bHi) = (seg.lowerBound.y.RawValue, seg.upperBound.y.RawValue, seg.lowerBound.x.RawValue, seg.upperBound.x.RawValue);
            (na, nb, words, bits) = (h, w, _rowWords, _rows);
        }
        // Cells whose square touches the segment's box.
        long a0 = Math.Max(0, (Mul(aLo, k) - Margin) >> Fixed.FractionBits);
        long a1 = Math.Min(na - 1, (Mul(aHi, k) + Margin) >> Fixed.FractionBits);
        long b0 = Math.Max(0, (Mul(bLo, k) - Margin) >> Fixed.FractionBits);
        long b1 = Math.Min(nb - 1, (Mul(bHi, k) + Margin) >> Fixed.FractionBits);
        if (a0 > a1 || b0 > b1) return 0;
        // |rb| <= |ra| < 2^53: both brought below 2^31 first, so rb * 2^31 fits; the slope is then
        // off by at most 2^-29.
        int shift = Math.Max(0, 64 - BitOperations.LeadingZeroCount((ulong)Math.Abs(ra)) - 31);
        long slope = ((rb >> shift) << 31) / (ra >> shift) * 2;
        // The line's b where it enters cell a0's slab, one slope further per slab; over a slab it
        // runs from at + low to at + high.
        long at = Mul(pb, k) + Mul((a0 << Fixed.FractionBits) - Mul(pa, k), slope);
        long low = Math.Min(0, slope) - Margin, high = Math.Max(0, slope) + Margin;
        if (words == 1) return WalkOneWord(ref q, bits, a0, a1, b0, b1, at, slope, low, high);
        for (long a = a0; a <= a1; a++, at += slope)
        {
            long lo = Math.Max(b0, (at + low) >> Fixed.FractionBits);
            long hi = Math.Min(b1, (at + high) >> Fixed.FractionBits);
            if (lo > hi) continue;
            int first = (int)(lo >> 6), last = (int)(hi >> 6);
            int row = (int)a * words;
            for (int word = first; word <= last; word++)
            {
                ulong m = bits[row + word];
                if (word == first) m &= ulong.MaxValue << (int)(lo & 63);
                if (word == last) m &= ulong.MaxValue >> (63 - (int)(hi & 63));
                if (m != 0 && Found(ref q, m, (int)a, word * 64)) return 1;
            }
        }
        return 0;
    }

    // What a candidate's test reads.
    private ref struct Query
    {
        public TreeNode<int>[] nodes;
        public int[] leafAt;
        public FixedVector2 p1, p2, v, absV;
        public AABB seg;
        public int aStride, bStride;
        public bool normal;

        // The tree's line: the normal of the segment's unit vector, made once a leaf is near.
        public void MakeNormal()
        {
            DynamicTree<int>.CastLine(p1, p2, out v, out absV);
            normal = true;
        }
    }

    // The usual map: every slab's bits in one word, its range's mask made without branches (most
    // slabs hold nothing near the line).
    private static int WalkOneWord(ref Query q, ulong[] bits, long a0, long a1, long b0, long b1, long at, long slope, long low, long high)
    {
        if (a1 >= bits.Length) return -1;
        for (long a = a0; a <= a1; a++, at += slope)
        {
            long lo = (at + low) >> Fixed.FractionBits;
            long hi = (at + high) >> Fixed.FractionBits;
            long dl = lo - b0, dh = hi - b1;
            lo -= dl & (dl >> 63);
            hi -= dh & ~(dh >> 63);
            ulong m = bits[a] & (ulong.MaxValue << (int)lo) & (ulong.MaxValue >> (int)(63 - hi));
            // Empty when hi < lo (then the shifts above were of no meaning).
            m &= (ulong)((lo - hi - 1) >> 63);
            if (m != 0 && Found(ref q, m, (int)a, 0)) return 1;
        }
        return 0;
    }

    // Whether the walk reaches the leaf of any cell of m's bits (at b = firstB + bit) in slab a.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool Found(ref Query q, ulong m, int a, int firstB)
    {
        if (!q.normal) q.MakeNormal();
        for (; m != 0; m &= m - 1)
        {
            int b = firstB + BitOperations.TrailingZeroCount(m);
            if (Reached(q.nodes, q.leafAt[a * q.aStride + b * q.bStride], q.p1, q.v, q.absV, in q.seg)) return true;
        }
        return false;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static long Mul(long a, long b)
    {
        long hi = Math.BigMul(a, b, out long lo);
        return (hi << Fixed.FractionBits) | (long)((ulong)lo >> Fixed.FractionBits);
    }

    // All of the or-ed raw values lie within the coordinate limit.
    private static bool InLimit(long orOfRaws) => orOfRaws >= 0 ? orOfRaws < CoordinateLimit : false;

    // The leaf and every node above it pass the tree walk's tests: the walk comes down to it.
    private static bool Reached(TreeNode<int>[] nodes, int leaf, FixedVector2 p1, FixedVector2 v, FixedVector2 absV, in AABB seg)
    {
        ref var l = ref nodes[leaf];
        if (!DynamicTree<int>.TestOverlap(l.aabb, seg)) return false;
        Fixed s = DynamicTree<int>.Separation(in l.aabb, p1, v, absV);
        if (s > Fixed.Zero) return false;
        // The parents' boxes hold the leaf's, so they overlap the segment's box too.
        if (s.RawValue <= DeepInside) return true;
        for (int id = l.parentOrNext; id != -1; id = nodes[id].parentOrNext)
        {
            ref var node = ref nodes[id];
            if (!DynamicTree<int>.TestOverlap(node.aabb, seg)) return false;
            if (DynamicTree<int>.Separation(in node.aabb, p1, v, absV) > Fixed.Zero) return false;
        }
        return true;
    }

    private void Build(DynamicTree<int> tree, int w, int h, Fixed nodeSize)
    {
        _version = tree.Version;
        _nodeSizeRaw = nodeSize.RawValue;
        _w = w;
        _h = h;
        _usable = false;
        // Cells of at least one unit keep the cell arithmetic within 64 bits.
        if (w <= 0 || h <= 0 || nodeSize.RawValue < OneRaw) return;
        // The boxes within the coordinate limit too.
        if ((long)Math.Max(w, h) * (nodeSize.RawValue >> Fixed.FractionBits) >= CoordinateLimit >> Fixed.FractionBits) return;
        _cellsPerUnit = Fixed.One / nodeSize;
        _colWords = (h + 63) >> 6;
        _rowWords = (w + 63) >> 6;
        if (_cols.Length < w * _colWords) _cols = new ulong[w * _colWords];
        else Array.Clear(_cols);
        if (_rows.Length < h * _rowWords) _rows = new ulong[h * _rowWords];
        else Array.Clear(_rows);
        if (_leafAt.Length < w * h) _leafAt = new int[w * h];
        Array.Fill(_leafAt, -1);

        var nodes = tree._nodes;
        long ns = nodeSize.RawValue;
        int leaves = 0;
        for (int id = 0; id < tree._nodeCapacity; id++)
        {
            ref var node = ref nodes[id];
            if (node.height != 0 || node.child1 != -1) continue;
            leaves++;
            var box = node.aabb;
            long lx = box.lowerBound.x.RawValue, lz = box.lowerBound.y.RawValue;
            if (lx < 0 || lz < 0) return;
            long x = lx / ns, z = lz / ns;
            // One whole cell of the grid, or the tree is left to answer.
            if (x >= w || z >= h || lx != x * ns || lz != z * ns
                || box.upperBound.x.RawValue - lx != ns || box.upperBound.y.RawValue - lz != ns) return;
            int cell = (int)x + (int)z * w;
            if (_leafAt[cell] != -1) return;
            _leafAt[cell] = id;
            _cols[x * _colWords + (z >> 6)] |= 1UL << (int)(z & 63);
            _rows[z * _rowWords + (x >> 6)] |= 1UL << (int)(x & 63);
        }
        // Every node of the tree is a leaf found here or one of their leaves - 1 parents, each
        // parent's box holding its children's.
        if (leaves == 0 ? tree.Root != -1 : tree.NodeCount != 2 * leaves - 1) return;
        for (int id = 0; id < tree._nodeCapacity; id++)
        {
            ref var node = ref nodes[id];
            if (node.height <= 0) continue;
            if (!node.aabb.Contains(nodes[node.child1].aabb) || !node.aabb.Contains(nodes[node.child2].aabb)) return;
        }
        _usable = true;
    }
}
