/*
 * Keeps axis-aligned boxes in a balanced binary tree whose nodes sit in a growing pool and are
 * named by their index. Leaves hold the proxies with boxes widened by a margin, and each inner
 * node has two children and the union of their boxes. Creating, moving and destroying a proxy go
 * through InsertLeaf and RemoveLeaf, which walk back to the root to rebalance and refit. Query and
 * RayCast descend from the root with a stack lent by the caller. Child order, tie-breaking and the
 * order in which ids are reused decide the order of the answers, so a change to one of them
 * changes what this reference says.
 */
using FixedPoint;

namespace Battle.Tests.PathPlanning.Reference;

using PathFinding;

/// <summary>
/// The box tree as first written (nodes as objects, Stack walks, box helpers), kept to check that
/// the tree of node values answers every call the same way, in the same order.
/// </summary>
public class ClassicDynamicTree<T>
{
    private const int InitialCapacity = 16;

    public Fixed c_aabbExtension;
    /// <summary>
    /// Scales the displacement given to MoveProxy, so the new box reaches ahead of the movement and
    /// the proxy leaves it less often.
    /// </summary>
    public Fixed c_aabbMultiplier;
    internal int _root;
    /// <summary>
    /// Growth copies the references into a longer array, so ids and node objects stay valid, but a
    /// reference to the array itself does not stay current.
    /// </summary>
    internal ClassicTreeNode<T>[] _nodes;
    internal int _nodeCount;
    internal int _nodeCapacity;
    /// <summary>
    /// Head of the list of free nodes, linked through parentOrNext; -1 when each node is in use.
    /// </summary>
    internal int _freeList;

    public ClassicDynamicTree()
    {
        _root = -1;
        _nodeCount = 0;
        _nodeCapacity = InitialCapacity;
        _freeList = 0;
        c_aabbExtension = (Fixed)15 / (Fixed)100;
        c_aabbMultiplier = (Fixed)2;
        _nodes = new ClassicTreeNode<T>[_nodeCapacity];
        // Chains the free nodes in index order, 0 to 1 and on to 15, whose link is then set to -1
        // to end the list.
        for (int i = 0; i < _nodeCapacity; i++)
            _nodes[i] = new ClassicTreeNode<T> { parentOrNext = i + 1, height = -1 };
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

    /// <summary>
    /// Returns the pool index, which stays the proxy's id until DestroyProxy. The box must be set
    /// before InsertLeaf, which reads it to choose a place.
    /// </summary>
    public int CreateProxy(AABB aabb, T userData)
    {
        int id = AllocateNode();
        var e = new FixedVector2(c_aabbExtension, c_aabbExtension);
        var node = _nodes[id];
        node.aabb = new AABB(aabb.lowerBound - e, aabb.upperBound + e);
        node.userData = userData;
        node.height = 0;
        InsertLeaf(id);
        return id;
    }

    public void DestroyProxy(int proxyId)
    {
        // A negative id counts as no proxy. RemoveLeaf has to run before FreeNode, because freeing
        // overwrites parentOrNext, from which the parent is found.
        if (proxyId < 0) return;
        RemoveLeaf(proxyId);
        FreeNode(proxyId);
    }

    /// <summary>Re-inserts the proxy when its tight box left its fat box; true when it did.</summary>
    public bool MoveProxy(int proxyId, AABB aabb, FixedVector2 displacement)
    {
        var node = _nodes[proxyId];
        if (node.aabb.Contains(aabb)) return false;

        // Taken out of the tree but not freed, so the id held by the caller stays the same when
        // the leaf is put back.
        RemoveLeaf(proxyId);

        var e = new FixedVector2(c_aabbExtension, c_aabbExtension);
        var lower = aabb.lowerBound - e;
        var upper = aabb.upperBound + e;
        // Each axis is stretched only on the side of the movement. A displacement of (3, -1) gives
        // d = (6, -2): the right side moves out by 6, the bottom by 2, and the other two sides
        // keep just the margin.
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
    public static bool TestOverlap(AABB a, AABB b)
    {
        // A positive component is a gap between the boxes on that axis, and a gap on one axis is
        // enough to separate them. The two differences cover both orders of the boxes.
        var d1 = b.lowerBound - a.upperBound;
        var d2 = a.lowerBound - b.upperBound;
        if (d1.x > Fixed.Zero || d1.y > Fixed.Zero) return false;
        if (d2.x > Fixed.Zero || d2.y > Fixed.Zero) return false;
        return true;
    }

    /// <summary>
    /// Calls back every proxy whose box overlaps aabb (the second child's subtree first). In test
    /// mode answers at once whether there is one.
    /// </summary>
    public bool Query(DynamicTreeQueryCallback? callback, AABB aabb, Stack<int> tmpStack, bool bTestHasNode)
    {
        // The stack holds the nodes still to visit, so a callback must not start another walk with
        // the same stack: its Clear would drop them.
        tmpStack.Clear();
        tmpStack.Push(_root);
        while (tmpStack.Count > 0)
        {
            int id = tmpStack.Pop();
            // Inner nodes have two real children, so -1 comes only from the root of an empty tree.
            if (id == -1) continue;
            var node = _nodes[id];
            if (!TestOverlap(node.aabb, aabb)) continue;
            if (node.IsLeaf())
            {
                if (bTestHasNode) return true;
                // A callback that answers false ends the walk. The result is false then as well as
                // after a full walk, so it carries meaning only in test mode.
                if (callback != null && !callback(id)) return false;
            }
            else
            {
                tmpStack.Push(node.child1);
                tmpStack.Push(node.child2);
            }
        }
        return false;
    }

    /// <summary>
    /// Casts the segment through the tree. In test mode returns the first proxy reached in
    /// traversal order (not the nearest) other than excludeProxyId; otherwise -1.
    /// </summary>
    public int RayCast(DynamicTreeRayCastCallback? callback, RayCastInput input, Stack<int> tmpStack, bool bTestHasNode, int excludeProxyId)
    {
        var p1 = input.p1;
        var p2 = input.p2;
        var r = (p2 - p1).Normalized;
        // A vector at right angles to the ray. Projected on it the ray is a single point, which
        // makes the separation test below one comparison for each box.
        var v = CustomMath.Cross(Fixed.One, r);
        var absV = CustomMath.Abs(v);

        Fixed maxFraction = input.maxFraction;
        var segmentAABB = SegmentBox(p1, p2, maxFraction);

        tmpStack.Clear();
        tmpStack.Push(_root);
        while (tmpStack.Count > 0)
        {
            int id = tmpStack.Pop();
            if (id == -1) continue;
            var node = _nodes[id];
            if (!TestOverlap(node.aabb, segmentAABB)) continue;

            var c = node.aabb.GetCenter();
            var h = node.aabb.GetExtents();
            var pc = p1 - c;
            // The distance of the box centre from the ray's line, less the box's reach along v.
            // For a ray from (0,0) along x and a box centred at (5,3) with extents (1,1), this is
            // 3 - 1 = 2, so the box is missed.
            Fixed separation = FixedMath.Abs(v.x * pc.x + v.y * pc.y) - (absV.x * h.x + absV.y * h.y);
            if (separation > Fixed.Zero) continue;

            if (node.IsLeaf())
            {
                if (bTestHasNode && id != excludeProxyId) return id;
                // The excluded proxy also comes here in test mode. A null callback counts as the
                // answer one.
                Fixed value = callback != null ? callback(new RayCastInput(p1, p2, maxFraction), id) : Fixed.One;
                // Zero ends the cast, a positive value becomes the new limit along the segment,
                // and a negative value leaves the limit as it was.
                if (value == Fixed.Zero) return -1;
                if (value > Fixed.Zero)
                {
                    maxFraction = value;
                    // Refitting the box to the shortened segment lets the rest of the walk skip
                    // subtrees that lie beyond the new limit.
                    segmentAABB = SegmentBox(p1, p2, maxFraction);
                }
            }
            else
            {
                tmpStack.Push(node.child1);
                tmpStack.Push(node.child2);
            }
        }
        return -1;
    }

    /// <summary>Drops every proxy; the node pool is kept.</summary>
    public void Clear()
    {
        _root = -1;
        _nodeCount = 0;
        // Relinks the whole pool in index order, so the next proxies get the ids a new tree would
        // give, while the grown capacity stays.
        for (int i = 0; i < _nodeCapacity; i++)
        {
            var node = _nodes[i];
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

    /// <summary>
    /// Box of the part of the segment up to maxFraction. Minimum and maximum are taken per axis
    /// because the segment may run either way: from (4,0) to (0,8) at a half, the end is (2,4) and
    /// the box spans (2,0) to (4,4).
    /// </summary>
    private static AABB SegmentBox(FixedVector2 p1, FixedVector2 p2, Fixed maxFraction)
    {
        var d = p2 - p1;
        var t = p1 + new FixedVector2(maxFraction * d.x, maxFraction * d.y);
        return new AABB(
            new FixedVector2(AABB.Min(p1.x, t.x), AABB.Min(p1.y, t.y)),
            new FixedVector2(AABB.Max(p1.x, t.x), AABB.Max(p1.y, t.y)));
    }

    private int AllocateNode()
    {
        // An empty free list means that _nodeCount equals the capacity, so the new nodes start at
        // that index. Going from 16 to 32 adds nodes 16 to 31 and makes 16 the new head.
        if (_freeList == -1)
        {
            int newCapacity = _nodeCapacity * 2;
            var newNodes = new ClassicTreeNode<T>[newCapacity];
            Array.Copy(_nodes, newNodes, _nodeCapacity);
            for (int i = _nodeCount; i < newCapacity; i++)
                newNodes[i] = new ClassicTreeNode<T> { parentOrNext = i + 1, height = -1 };
            newNodes[newCapacity - 1].parentOrNext = -1;
            _nodes = newNodes;
            _nodeCapacity = newCapacity;
            _freeList = _nodeCount;
        }

        int id = _freeList;
        var node = _nodes[id];
        _freeList = node.parentOrNext;
        node.parentOrNext = -1;
        node.child1 = -1;
        node.child2 = -1;
        node.height = 0;
        node.userData = default!;
        _nodeCount++;
        return id;
    }

    /// <summary>
    /// Puts the node at the front of the free list, so the id freed last is given out first.
    /// </summary>
    private void FreeNode(int nodeId)
    {
        var node = _nodes[nodeId];
        node.parentOrNext = _freeList;
        node.height = -1;
        _freeList = nodeId;
        _nodeCount--;
    }

    /// <summary>
    /// Walks down to the cheapest sibling, puts a new parent over that sibling and the leaf, then
    /// repairs the path to the root. The leaf's box must already be set.
    /// </summary>
    private void InsertLeaf(int leaf)
    {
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
            var node = _nodes[index];
            int child1 = node.child1;
            int child2 = node.child2;

            Fixed area = node.aabb.GetPerimeter();
            Fixed combinedArea = AABB.Union(node.aabb, leafAABB).GetPerimeter();
            // The price of pairing the leaf with this whole node, against the growth every deeper
            // choice forces on it. With a perimeter of 20 that the leaf raises to 26, stopping
            // costs 52 and going down starts at 12.
            Fixed cost = CustomMath.Two * combinedArea;
            Fixed inheritanceCost = CustomMath.Two * (combinedArea - area);

            Fixed cost1 = DescendCost(child1, leafAABB, inheritanceCost);
            Fixed cost2 = DescendCost(child2, leafAABB, inheritanceCost);

            // Stops only when strictly cheaper than both children; equal child costs lead to
            // child2.
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? child1 : child2;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].parentOrNext;
        // May replace the _nodes array, so nodes are looked up by index again after this call.
        int newParent = AllocateNode();
        var np = _nodes[newParent];
        np.parentOrNext = oldParent;
        np.userData = default!;
        np.aabb = AABB.Union(leafAABB, _nodes[sibling].aabb);
        np.height = _nodes[sibling].height + 1;

        if (oldParent != -1)
        {
            var op = _nodes[oldParent];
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

        // Goes up from the new parent. Children are finished before their parent, so each height
        // and box is worked out from values already up to date.
        index = _nodes[leaf].parentOrNext;
        while (index != -1)
        {
            // A rotation can put another node in this place, so the refit goes on with the index
            // Balance returns.
            index = Balance(index);
            var n = _nodes[index];
            n.height = 1 + Math.Max(_nodes[n.child1].height, _nodes[n.child2].height);
            n.aabb = AABB.Union(_nodes[n.child1].aabb, _nodes[n.child2].aabb);
            index = n.parentOrNext;
        }
    }

    /// <summary>
    /// A leaf child would get a new parent with the full combined box, while an inner child only
    /// grows. With 12 inherited, a combined perimeter of 18 costs 30 for a leaf, but 8 + 12 = 20
    /// for an inner child whose perimeter was 10.
    /// </summary>
    private Fixed DescendCost(int child, AABB leafAABB, Fixed inheritanceCost)
    {
        var c = _nodes[child];
        Fixed combined = AABB.Union(leafAABB, c.aabb).GetPerimeter();
        if (c.IsLeaf()) return combined + inheritanceCost;
        return combined - c.aabb.GetPerimeter() + inheritanceCost;
    }

    /// <summary>
    /// Unlinks the leaf and frees its parent, since an inner node cannot stand with one child; the
    /// sibling moves up into the parent's place. The leaf itself is left for the caller to free or
    /// insert again.
    /// </summary>
    private void RemoveLeaf(int leaf)
    {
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
            var gp = _nodes[grandParent];
            if (gp.child1 == parent) gp.child1 = sibling;
            else gp.child2 = sibling;
            _nodes[sibling].parentOrNext = grandParent;
            FreeNode(parent);

            int index = grandParent;
            while (index != -1)
            {
                index = Balance(index);
                var n = _nodes[index];
                n.aabb = AABB.Union(_nodes[n.child1].aabb, _nodes[n.child2].aabb);
                n.height = 1 + Math.Max(_nodes[n.child1].height, _nodes[n.child2].height);
                index = n.parentOrNext;
            }
        }
        else
        {
            // The parent was the root, so there is no ancestor to refit.
            _root = sibling;
            _nodes[sibling].parentOrNext = -1;
            FreeNode(parent);
        }
    }

    /// <summary>One rotation at iA; returns the index of the node now in its place.</summary>
    private int Balance(int iA)
    {
        var A = _nodes[iA];
        // Below height 2 both children are leaves, so there is nothing to rotate.
        if (A.IsLeaf() || A.height < 2) return iA;

        int iB = A.child1;
        int iC = A.child2;
        var B = _nodes[iB];
        var C = _nodes[iC];
        int balance = C.height - B.height;

        if (balance > 1)
        {
            int iF = C.child1;
            int iG = C.child2;
            var F = _nodes[iF];
            var G = _nodes[iG];

            // C rises into A's place and takes A as its first child. C must have A's old parent
            // before A's link is overwritten, and ReplaceInParent then reads it from C.
            C.child1 = iA;
            C.parentOrNext = A.parentOrNext;
            A.parentOrNext = iC;
            ReplaceInParent(C.parentOrNext, iA, iC);

            // The taller grandchild stays under C and the shorter one fills A's empty slot. With B
            // at 0, F at 1 and G at 0, A ends at height 1 and C at 2, where A stood at 3.
            if (F.height > G.height)
            {
                C.child2 = iF;
                A.child2 = iG;
                G.parentOrNext = iA;
                // A is refitted before C, whose box and height are built from A's.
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

        // The mirror case: child1 is deeper, so B rises and A takes B's shorter child as its own
        // child1.
        if (balance < -1)
        {
            int iD = B.child1;
            int iE = B.child2;
            var D = _nodes[iD];
            var E = _nodes[iE];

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

    /// <summary>
    /// Points the parent at the node that took oldChild's place; a parent of -1 means the root was
    /// rotated.
    /// </summary>
    private void ReplaceInParent(int parent, int oldChild, int newChild)
    {
        if (parent == -1)
        {
            _root = newChild;
            return;
        }
        var p = _nodes[parent];
        if (p.child1 == oldChild) p.child1 = newChild;
        else p.child2 = newChild;
    }
}


/// <summary>A node of the classic tree.</summary>
public class ClassicTreeNode<T>
{
    public AABB aabb;
    public T userData = default!;
    /// <summary>In the tree the parent (-1 at the root); in the free list the next free node.</summary>
    public int parentOrNext;
    public int child1 = -1;
    public int child2 = -1;
    /// <summary>0 for a leaf, -1 for a free node.</summary>
    public int height;

    /// <summary>
    /// One link is enough to tell, because inner nodes in the tree have both children set and
    /// AllocateNode puts both back to -1.
    /// </summary>
    public bool IsLeaf() => child1 == -1;

    public void Reset()
    {
        child1 = -1;
        child2 = -1;
        userData = default!;
        aabb = default;
    }
}
