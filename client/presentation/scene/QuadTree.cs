using System.Collections;
using Zorv.Common;
using Zorv.Engine;

namespace Scene;

/// <summary>
/// A region quadtree of items with rectangles, each stored once. Queries take no locks: any number
/// of threads may query at once while nobody adds, removes, moves or clears.
/// </summary>
public sealed class QuadTree<T> : ICollection<T> where T : class, IQuadStorable
{
    private readonly Dictionary<T, QuadTreeObject<T>> wrappedDictionary = new(ReferenceEqualityComparer.Instance);
    private readonly QuadTreeNode<T> quadTreeRoot;
    // Changes since the tree was made, and the count at the last snapshot of the rectangles.
    private long version;
    private long snapshotVersion = -1;

    public QuadTree(int x, int y, int width, int height) => quadTreeRoot = new QuadTreeNode<T>(new Rect(x, y, width, height));

    public QuadTreeNode<T> Root => quadTreeRoot;
    public int Count => wrappedDictionary.Count;

    /// <summary>Rises with every add, remove, move and clear.</summary>
    internal long Version => version;
    public bool IsReadOnly => false;

    public void Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (wrappedDictionary.ContainsKey(item)) throw new ArgumentException("the item is in the tree already", nameof(item));
        var wrapper = new QuadTreeObject<T>(item);
        wrappedDictionary.Add(item, wrapper);
        quadTreeRoot.Insert(wrapper);
        version++;
    }

    public bool Remove(T item)
    {
        if (item == null || !wrappedDictionary.TryGetValue(item, out var wrapper)) return false;
        quadTreeRoot.Delete(wrapper, true);
        version++;
        wrappedDictionary.Remove(item);
        return true;
    }

    /// <summary>Re-places an item whose rectangle changed; false when it is not in the tree.</summary>
    public bool Move(T item)
    {
        if (item == null || !wrappedDictionary.TryGetValue(item, out var wrapper)) return false;
        // Its node's snapshot is out of date even when the item stays in that node.
        wrapper.Owner?.MarkChanged();
        quadTreeRoot.Move(wrapper);
        version++;
        return true;
    }

    public bool Contains(T item) => item != null && wrappedDictionary.ContainsKey(item);

    public void GetObjects(Rect rect, FastList<T>? results) => quadTreeRoot.GetObjects(rect, results);

    /// <summary>Takes every item's current rectangle for <see cref="GetObjectsInSnapshot"/>.</summary>
    internal void RefreshRects()
    {
        quadTreeRoot.RefreshRects(all: true);
        snapshotVersion = version;
    }

    /// <summary>
    /// <see cref="RefreshRects"/> for a tree whose items change their rectangles only through
    /// <see cref="Move"/>: takes again only the rectangles of nodes that gained, lost or moved an item.
    /// </summary>
    internal void RefreshChangedRects()
    {
        quadTreeRoot.RefreshRects(all: false);
        snapshotVersion = version;
    }

    /// <summary>
    /// The items of <see cref="GetObjects"/>, in another order, for many queries in a row: tested against
    /// the rectangles of the last <see cref="RefreshRects"/> through an index per node, so only right
    /// while no item's rectangle changed since. After an add, remove, move or clear it asks the items.
    /// </summary>
    internal void GetObjectsInSnapshot(Rect rect, FastList<T>? results)
    {
        if (results == null) return;
        if (snapshotVersion != version) quadTreeRoot.GetObjects(rect, results);
        else quadTreeRoot.GetObjectsInSnapshot(rect, results);
    }

    public void Clear()
    {
        wrappedDictionary.Clear();
        quadTreeRoot.Clear();
        version++;
    }

    public void CopyTo(T[] array, int arrayIndex) => wrappedDictionary.Keys.CopyTo(array, arrayIndex);

    public IEnumerator<T> GetEnumerator() => wrappedDictionary.Keys.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
