namespace PathFinding;

/// <summary>A pooled node of a <see cref="DynamicTree{T}"/>.</summary>
public class TreeNode<T> : IResetable
{
    public AABB aabb;
    public T userData = default!;
    /// <summary>In the tree the parent (-1 at the root); in the free list the next free node.</summary>
    public int parentOrNext;
    public int child1 = -1;
    public int child2 = -1;
    /// <summary>0 for a leaf, -1 for a free node.</summary>
    public int height;

    public bool IsLeaf() => child1 == -1;

    public void Reset()
    {
        child1 = -1;
        child2 = -1;
        userData = default!;
        aabb = default;
    }
}
