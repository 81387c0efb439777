namespace PathFinding;

/// <summary>
/// A node of a <see cref="DynamicTree{T}"/>, held by value in the tree's node array so that a walk
/// reads boxes and links from one block of memory.
/// </summary>
public struct TreeNode<T>
{
    public AABB aabb;
    public T userData;
    /// <summary>In the tree the parent (-1 at the root); in the free list the next free node.</summary>
    public int parentOrNext;
    public int child1;
    public int child2;
    /// <summary>0 for a leaf, -1 for a free node.</summary>
    public int height;

    public readonly bool IsLeaf() => child1 == -1;

    public void Reset()
    {
        child1 = -1;
        child2 = -1;
        userData = default!;
        aabb = default;
    }
}
