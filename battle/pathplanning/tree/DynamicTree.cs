using Zorv.Platform;
using System.Runtime.CompilerServices;
using FixedPoint;

namespace PathFinding;

/// <summary>Takes the proxies of a query one by one; false stops the walk.</summary>
internal interface ILeafVisitor
{
    bool Visit(int proxyId);
}

/// <summary>
/// A balanced bounding-volume hierarchy of boxes in the battle plane. Leaves (proxies) carry a fat
/// box and a user datum; inner nodes carry the union of their children. A proxy id is the index
/// of its leaf and stays valid until the proxy is destroyed: nodes never move.
/// </summary>
public class DynamicTree<T>
{
    private const int InitialCapacity = 16;

    public Fixed c_aabbExtension;
    public Fixed c_aabbMultiplier;
    internal int _root;
    internal TreeNode<T>[] _nodes;
    internal int _nodeCount;
    internal int _nodeCapacity;
    internal int _freeList;

    // A tree that stands still long enough gets a copy of its nodes in walk order, each with the
    // end of its subtree and its box's centre and extents: a cast then reads one array front to
    // back and passes over a subtree by one jump. Any change of the tree drops the copy; it is
    // made again once the walks since have visited twice as many nodes as the tree holds.
    private struct FlatNode
    {
        public AABB box;
        public Fixed cx, cy, hx, hy;
        public int skip;
        public int leaf;
    }

    // Sized with the node pool: making the copy in the middle of a battle allocates nothing.
    private FlatNode[] _flat;
    private int _flatCount = -1;
    private int _visitedSinceChange;

    public DynamicTree()
    {
        _root = -1;
        _nodeCount = 0;
        _nodeCapacity = InitialCapacity;
        _freeList = 0;
        c_aabbExtension = (Fixed)15 / (Fixed)100;
        c_aabbMultiplier = (Fixed)2;
        _nodes = new TreeNode<T>[_nodeCapacity];
        _flat = new FlatNode[_nodeCapacity];
        for (int i = 0; i < _nodeCapacity; i++)
            _nodes[i] = new TreeNode<T> { parentOrNext = i + 1, child1 = -1, child2 = -1, height = -1 };
        _nodes[_nodeCapacity - 1].parentOrNext = -1;
    }

    /// <summary>Nodes in use (in the tree).</summary>
    public int NodeCount => _nodeCount;

    /// <summary>Length of the node pool.</summary>
    public int NodeCapacity => _nodeCapacity;

    /// <summary>Index of the root node, -1 when empty.</summary>
    public int Root => _root;

    /// <summary>The stored (fat) box of a proxy.</summary>
    public AABB GetFatAABB(int proxyId) => _nodes[proxyId].aabb;

    public T GetUserData(int proxyId) => _nodes[proxyId].userData;

    /// <summary>Asks the cache for a node; changes nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PrefetchNode(int id)
    {
        var nodes = _nodes;
        if ((uint)id < (uint)nodes.Length) CacheHint.Line(ref nodes[id]);
    }

    public int CreateProxy(AABB aabb, T userData)
    {
        int id = AllocateNode();
        var e = new FixedVector2(c_aabbExtension, c_aabbExtension);
        ref var node = ref _nodes[id];
        node.aabb = new AABB(aabb.lowerBound - e, aabb.upperBound + e);
        node.userData = userData;
        node.height = 0;
        InsertLeaf(id);
        return id;
    }

    public void DestroyProxy(int proxyId)
    {
        if (proxyId < 0) return;
        RemoveLeaf(proxyId);
        FreeNode(proxyId);
    }

    /// <summary>Re-inserts the proxy when its tight box left its fat box; true when it did.</summary>
    public bool MoveProxy(int proxyId, AABB aabb, FixedVector2 displacement)
    {
        ref var node = ref _nodes[proxyId];
        if (node.aabb.Contains(aabb)) return false;

        RemoveLeaf(proxyId);

        var e = new FixedVector2(c_aabbExtension, c_aabbExtension);
        var lower = aabb.lowerBound - e;
        var upper = aabb.upperBound + e;
        var d = c_aabbMultiplier * displacement;
        Fixed lx = lower.x, ly = lower.y, ux = upper.x, uy = upper.y;
        if (d.x < Fixed.Zero) lx += d.x;
        else ux += d.x;
        if (d.y < Fixed.Zero) ly += d.y;
        else uy += d.y;
        node.aabb = new AABB(new FixedVector2(lx, ly), new FixedVector2(ux, uy));

        InsertLeaf(proxyId);
        return true;
    }

    /// <summary>Boxes that only touch overlap.</summary>
    public static bool TestOverlap(AABB a, AABB b) => Overlaps(in a, in b);

    // The differences b.lower - a.upper and a.lower - b.upper saturate and so keep their sign:
    // comparing the raw bounds gives the same answers without them.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Overlaps(in AABB a, in AABB b) =>
        b.lowerBound.x.RawValue <= a.upperBound.x.RawValue && b.lowerBound.y.RawValue <= a.upperBound.y.RawValue
        && a.lowerBound.x.RawValue <= b.upperBound.x.RawValue && a.lowerBound.y.RawValue <= b.upperBound.y.RawValue;

    private const int WalkStackSize = 64;

    // A walk holds at most one pending sibling per level plus two children: the root's height + 1
    // entries. A deeper tree (or one grown by a callback) moves the walk to a larger array.
    private static Span<int> Grown(Span<int> stack)
    {
        var larger = new int[stack.Length * 2];
        stack.CopyTo(larger);
        return larger;
    }

    /// <summary>
    /// Calls back every proxy whose box overlaps aabb (the second child's subtree first). In test
    /// mode answers at once whether there is one. tmpStack is left empty; the walk keeps its own.
    /// </summary>
    public bool Query(DynamicTreeQueryCallback? callback, AABB aabb, Stack<int> tmpStack, bool bTestHasNode)
    {
        tmpStack.Clear();
        if (bTestHasNode)
        {
            var any = new AnyLeaf();
            return QueryStill(ref any, aabb);
        }
        var calls = new CallbackLeaf(callback);
        Query(ref calls, aabb);
        return false;
    }

    /// <summary>
    /// Hands visitor every proxy whose box overlaps aabb, in the order of the callback query, until
    /// it answers false; true when it stopped the walk. A struct visitor is compiled into the walk.
    /// </summary>
    internal bool Query<TVisitor>(ref TVisitor visitor, AABB aabb) where TVisitor : struct, ILeafVisitor
    {
        if (_root == -1) return false;
        Span<int> stack = stackalloc int[WalkStackSize];
        int top = 0;
        stack[top++] = _root;
        var nodes = _nodes;
        while (top > 0)
        {
            int id = stack[--top];
            ref var node = ref nodes[id];
            if (!Overlaps(in node.aabb, in aabb)) continue;
            if (node.child1 == -1)
            {
                if (!visitor.Visit(id)) return true;
                // A visitor may have grown the pool.
                nodes = _nodes;
            }
            else
            {
                if (top + 2 > stack.Length) stack = Grown(stack);
                stack[top++] = node.child1;
                stack[top++] = node.child2;
            }
        }
        return false;
    }

    /// <summary>
    /// <see cref="Query{TVisitor}"/> for a visitor that leaves the tree as it is: a child is tested
    /// before it is pushed, not when it is popped, which with a tree that stands still hands the
    /// visitor the same proxies in the same order.
    /// </summary>
    internal bool QueryStill<TVisitor>(ref TVisitor visitor, AABB aabb) where TVisitor : struct, ILeafVisitor
    {
        if (_root == -1) return false;
        var nodes = _nodes;
        if (!Overlaps(in nodes[_root].aabb, in aabb)) return false;
        Span<int> stack = stackalloc int[WalkStackSize];
        int top = 0;
        stack[top++] = _root;
        while (top > 0)
        {
            int id = stack[--top];
            ref var node = ref nodes[id];
            int child1 = node.child1;
            if (child1 == -1)
            {
                if (!visitor.Visit(id)) return true;
                continue;
            }
            int child2 = node.child2;
            if (top + 2 > stack.Length) stack = Grown(stack);
            if (Overlaps(in nodes[child1].aabb, in aabb)) stack[top++] = child1;
            if (Overlaps(in nodes[child2].aabb, in aabb)) stack[top++] = child2;
        }
        return false;
    }

    private struct AnyLeaf : ILeafVisitor
    {
        public bool Visit(int proxyId) => false;
    }

    private readonly struct CallbackLeaf : ILeafVisitor
    {
        private readonly DynamicTreeQueryCallback? _callback;
        public CallbackLeaf(DynamicTreeQueryCallback? callback) => _callback = callback;
        public bool Visit(int proxyId) => _callback == null || _callback(proxyId);
    }

    /// <summary>
    /// Casts the segment through the tree. In test mode returns the first proxy reached in
    /// traversal order (not the nearest) other than excludeProxyId; otherwise -1.
    /// </summary>
    public int RayCast(DynamicTreeRayCastCallback? callback, RayCastInput input, Stack<int> tmpStack, bool bTestHasNode, int excludeProxyId)
    {
        var p1 = input.p1;
        var p2 = input.p2;
        CastLine(p1, p2, out var v, out var absV);

        Fixed maxFraction = input.maxFraction;
        var segmentAABB = SegmentBox(p1, p2, maxFraction);

        tmpStack.Clear();
        if (_root == -1) return -1;
        // A callback may change the tree under the walk: only the node walk follows that.
        if (callback == null && FlatReady()) return FlatCast(p1, p2, v, absV, segmentAABB, bTestHasNode, excludeProxyId);
        Span<int> stack = stackalloc int[WalkStackSize];
        int top = 0;
        stack[top++] = _root;
        var nodes = _nodes;
        while (top > 0)
        {
            int id = stack[--top];
            _visitedSinceChange++;
            ref var node = ref nodes[id];
            if (!Overlaps(in node.aabb, in segmentAABB)) continue;
            if (Separation(in node.aabb, p1, v, absV) > Fixed.Zero) continue;

            if (node.child1 == -1)
            {
                if (bTestHasNode && id != excludeProxyId) return id;
                Fixed value = Fixed.One;
                if (callback != null)
                {
                    value = callback(new RayCastInput(p1, p2, maxFraction), id);
                    nodes = _nodes;
                }
                if (value == Fixed.Zero) return -1;
                if (value > Fixed.Zero)
                {
                    maxFraction = value;
                    segmentAABB = SegmentBox(p1, p2, maxFraction);
                }
            }
            else
            {
                if (top + 2 > stack.Length) stack = Grown(stack);
                stack[top++] = node.child1;
                stack[top++] = node.child2;
            }
        }
        return -1;
    }

    /// <summary>
    /// How far the box lies off the segment's line (positive: clear of it):
    /// |v . (p1 - centre)| - (|v| . extents). Half of a Fixed is an exact arithmetic shift, so
    /// centre and extents are the halved saturated sum and difference of the bounds.
    /// </summary>
    /// <summary>The cast's line: the normal v of the segment's unit vector, and |v|, as Separation takes them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void CastLine(FixedVector2 p1, FixedVector2 p2, out FixedVector2 v, out FixedVector2 absV)
    {
        var r = (p2 - p1).Normalized;
        v = CustomMath.Cross(Fixed.One, r);
        absV = CustomMath.Abs(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Fixed Separation(in AABB box, FixedVector2 p1, FixedVector2 v, FixedVector2 absV)
    {
        CentreAndExtents(in box, out var cx, out var cy, out var hx, out var hy);
        return Separation(cx, cy, hx, hy, p1, v, absV);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Fixed Separation(Fixed cx, Fixed cy, Fixed hx, Fixed hy, FixedVector2 p1, FixedVector2 v, FixedVector2 absV)
    {
        var pcx = p1.x - cx;
        var pcy = p1.y - cy;
        return FixedMath.Abs(v.x * pcx + v.y * pcy) - (absV.x * hx + absV.y * hy);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CentreAndExtents(in AABB box, out Fixed cx, out Fixed cy, out Fixed hx, out Fixed hy)
    {
        cx = Fixed.FromRaw((box.lowerBound.x + box.upperBound.x).RawValue >> 1);
        cy = Fixed.FromRaw((box.lowerBound.y + box.upperBound.y).RawValue >> 1);
        hx = Fixed.FromRaw((box.upperBound.x - box.lowerBound.x).RawValue >> 1);
        hy = Fixed.FromRaw((box.upperBound.y - box.lowerBound.y).RawValue >> 1);
    }

    /// <summary>Counts the changes of the tree's shape or boxes: whatever was worked out from it before is stale when it moved.</summary>
    internal int Version => _version;

    private int _version;

    private void Changed()
    {
        _version++;
        _flatCount = -1;
        _visitedSinceChange = 0;
    }

    private bool FlatReady()
    {
        if (_flatCount >= 0) return true;
        if (_visitedSinceChange < 2 * _nodeCount) return false;
        _flatCount = Flatten(_root, 0);
        return true;
    }

    // The walk pops the second child first: its subtree follows its parent in the copy.
    private int Flatten(int id, int at)
    {
        ref var node = ref _nodes[id];
        ref var f = ref _flat[at];
        f.box = node.aabb;
        CentreAndExtents(in node.aabb, out f.cx, out f.cy, out f.hx, out f.hy);
        if (node.child1 == -1)
        {
            f.leaf = id;
            f.skip = at + 1;
            return at + 1;
        }
        int end = Flatten(node.child2, at + 1);
        end = Flatten(node.child1, end);
        // _flat is not replaced while flattening, so f still points into it.
        f.leaf = -1;
        f.skip = end;
        return end;
    }

    /// <summary>The cast without a callback over the copy in walk order: the node walk's answer.</summary>
    private int FlatCast(FixedVector2 p1, FixedVector2 p2, FixedVector2 v, FixedVector2 absV, AABB segmentAABB, bool bTestHasNode, int excludeProxyId)
    {
        var flat = _flat;
        int n = _flatCount;
        int i = 0;
        while (i < n)
        {
            ref var f = ref flat[i];
            if (!Overlaps(in f.box, in segmentAABB) || Separation(f.cx, f.cy, f.hx, f.hy, p1, v, absV) > Fixed.Zero)
            {
                i = f.skip;
                continue;
            }
            if (f.leaf >= 0)
            {
                if (bTestHasNode && f.leaf != excludeProxyId) return f.leaf;
                // No callback: the segment goes on whole.
                segmentAABB = SegmentBox(p1, p2, Fixed.One);
            }
            i++;
        }
        return -1;
    }

    /// <summary>Drops every proxy; the node pool is kept.</summary>
    public void Clear()
    {
        Changed();
        _root = -1;
        _nodeCount = 0;
        for (int i = 0; i < _nodeCapacity; i++)
        {
            ref var node = ref _nodes[i];
            node.parentOrNext = i + 1;
            node.height = -1;
            node.child1 = -1;
            node.child2 = -1;
            node.userData = default!;
        }
        _nodes[_nodeCapacity - 1].parentOrNext = -1;
        _freeList = 0;
    }

    /// <summary>Kept for its callers; a tree keeps its proxies for as long as its owner.</summary>
    public void Destroy()
    {
    }

    internal static AABB SegmentBox(FixedVector2 p1, FixedVector2 p2, Fixed maxFraction)
    {
        var d = p2 - p1;
        var t = p1 + new FixedVector2(maxFraction * d.x, maxFraction * d.y);
        return new AABB(
            new FixedVector2(AABB.Min(p1.x, t.x), AABB.Min(p1.y, t.y)),
            new FixedVector2(AABB.Max(p1.x, t.x), AABB.Max(p1.y, t.y)));
    }

    private int AllocateNode()
    {
        if (_freeList == -1)
        {
            int newCapacity = _nodeCapacity * 2;
            var newNodes = new TreeNode<T>[newCapacity];
            _flat = new FlatNode[newCapacity];
            Changed();
            Array.Copy(_nodes, newNodes, _nodeCapacity);
            for (int i = _nodeCount; i < newCapacity; i++)
                newNodes[i] = new TreeNode<T> { parentOrNext = i + 1, child1 = -1, child2 = -1, height = -1 };
            newNodes[newCapacity - 1].parentOrNext = -1;
            _nodes = newNodes;
            _nodeCapacity = newCapacity;
            _freeList = _nodeCount;
        }

        int id = _freeList;
        ref var node = ref _nodes[id];
        _freeList = node.parentOrNext;
        node.parentOrNext = -1;
        node.child1 = -1;
        node.child2 = -1;
        node.height = 0;
        node.userData = default!;
        _nodeCount++;
        return id;
    }

    private void FreeNode(int nodeId)
    {
        ref var node = ref _nodes[nodeId];
        node.parentOrNext = _freeList;
        node.height = -1;
        _freeList = nodeId;
        _nodeCount--;
    }

    private void InsertLeaf(int leaf)
    {
        Changed();
        if (_root == -1)
        {
            _root = leaf;
            _nodes[leaf].parentOrNext = -1;
            return;
        }

        var leafAABB = _nodes[leaf].aabb;
        int index = _root;
        while (!_nodes[index].IsLeaf())
        {
            ref var node = ref _nodes[index];
            int child1 = node.child1;
            int child2 = node.child2;

            Fixed area = node.aabb.GetPerimeter();
            Fixed combinedArea = AABB.Union(node.aabb, leafAABB).GetPerimeter();
            Fixed cost = AABB.Twice(combinedArea);
            Fixed inheritanceCost = AABB.Twice(combinedArea - area);

            Fixed cost1 = DescendCost(child1, leafAABB, inheritanceCost);
            Fixed cost2 = DescendCost(child2, leafAABB, inheritanceCost);

            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? child1 : child2;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].parentOrNext;
        int newParent = AllocateNode();
        ref var np = ref _nodes[newParent];
        np.parentOrNext = oldParent;
        np.userData = default!;
        np.aabb = AABB.Union(leafAABB, _nodes[sibling].aabb);
        np.height = _nodes[sibling].height + 1;

        if (oldParent != -1)
        {
            ref var op = ref _nodes[oldParent];
            if (op.child1 == sibling) op.child1 = newParent;
            else op.child2 = newParent;
        }
        else
        {
            _root = newParent;
        }
        np.child1 = sibling;
        np.child2 = leaf;
        _nodes[sibling].parentOrNext = newParent;
        _nodes[leaf].parentOrNext = newParent;

        index = _nodes[leaf].parentOrNext;
        while (index != -1)
        {
            index = Balance(index);
            ref var n = ref _nodes[index];
            n.height = 1 + Math.Max(_nodes[n.child1].height, _nodes[n.child2].height);
            n.aabb = AABB.Union(_nodes[n.child1].aabb, _nodes[n.child2].aabb);
            index = n.parentOrNext;
        }
    }

    private Fixed DescendCost(int child, AABB leafAABB, Fixed inheritanceCost)
    {
        ref var c = ref _nodes[child];
        Fixed combined = AABB.Union(leafAABB, c.aabb).GetPerimeter();
        if (c.IsLeaf()) return combined + inheritanceCost;
        return combined - c.aabb.GetPerimeter() + inheritanceCost;
    }

    private void RemoveLeaf(int leaf)
    {
        Changed();
        if (leaf == _root)
        {
            _root = -1;
            return;
        }

        int parent = _nodes[leaf].parentOrNext;
        int grandParent = _nodes[parent].parentOrNext;
        int sibling = _nodes[parent].child1 == leaf ? _nodes[parent].child2 : _nodes[parent].child1;

        if (grandParent != -1)
        {
            ref var gp = ref _nodes[grandParent];
            if (gp.child1 == parent) gp.child1 = sibling;
            else gp.child2 = sibling;
            _nodes[sibling].parentOrNext = grandParent;
            FreeNode(parent);

            int index = grandParent;
            while (index != -1)
            {
                index = Balance(index);
                ref var n = ref _nodes[index];
                n.aabb = AABB.Union(_nodes[n.child1].aabb, _nodes[n.child2].aabb);
                n.height = 1 + Math.Max(_nodes[n.child1].height, _nodes[n.child2].height);
                index = n.parentOrNext;
            }
        }
        else
        {
            _root = sibling;
            _nodes[sibling].parentOrNext = -1;
            FreeNode(parent);
        }
    }

    /// <summary>One rotation at iA; returns the index of the node now in its place.</summary>
    private int Balance(int iA)
    {
        ref var A = ref _nodes[iA];
        if (A.IsLeaf() || A.height < 2) return iA;

        int iB = A.child1;
        int iC = A.child2;
        ref var B = ref _nodes[iB];
        ref var C = ref _nodes[iC];
        int balance = C.height - B.height;

        if (balance > 1)
        {
            int iF = C.child1;
            int iG = C.child2;
            ref var F = ref _nodes[iF];
            ref var G = ref _nodes[iG];

            C.child1 = iA;
            C.parentOrNext = A.parentOrNext;
            A.parentOrNext = iC;
            ReplaceInParent(C.parentOrNext, iA, iC);

            if (F.height > G.height)
            {
                C.child2 = iF;
                A.child2 = iG;
                G.parentOrNext = iA;
                A.aabb = AABB.Union(B.aabb, G.aabb);
                C.aabb = AABB.Union(A.aabb, F.aabb);
                A.height = 1 + Math.Max(B.height, G.height);
                C.height = 1 + Math.Max(A.height, F.height);
            }
            else
            {
                C.child2 = iG;
                A.child2 = iF;
                F.parentOrNext = iA;
                A.aabb = AABB.Union(B.aabb, F.aabb);
                C.aabb = AABB.Union(A.aabb, G.aabb);
                A.height = 1 + Math.Max(B.height, F.height);
                C.height = 1 + Math.Max(A.height, G.height);
            }
            return iC;
        }

        if (balance < -1)
        {
            int iD = B.child1;
            int iE = B.child2;
            ref var D = ref _nodes[iD];
            ref var E = ref _nodes[iE];

            B.child1 = iA;
            B.parentOrNext = A.parentOrNext;
            A.parentOrNext = iB;
            ReplaceInParent(B.parentOrNext, iA, iB);

            if (D.height > E.height)
            {
                B.child2 = iD;
                A.child1 = iE;
                E.parentOrNext = iA;
                A.aabb = AABB.Union(C.aabb, E.aabb);
                B.aabb = AABB.Union(A.aabb, D.aabb);
                A.height = 1 + Math.Max(C.height, E.height);
                B.height = 1 + Math.Max(A.height, D.height);
            }
            else
            {
                B.child2 = iE;
                A.child1 = iD;
                D.parentOrNext = iA;
                A.aabb = AABB.Union(C.aabb, D.aabb);
                B.aabb = AABB.Union(A.aabb, E.aabb);
                A.height = 1 + Math.Max(C.height, D.height);
                B.height = 1 + Math.Max(A.height, E.height);
            }
            return iB;
        }

        return iA;
    }

    private void ReplaceInParent(int parent, int oldChild, int newChild)
    {
        if (parent == -1)
        {
            _root = newChild;
            return;
        }
        ref var p = ref _nodes[parent];
        if (p.child1 == oldChild) p.child1 = newChild;
        else p.child2 = newChild;
    }
}
