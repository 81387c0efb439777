using Common;
using Zorv.Common;
using Zorv.Engine;

namespace Scene;

/// <summary>
/// One region of a <see cref="QuadTree{T}"/>. An item lives in the deepest node whose rectangle wholly
/// contains its own; a leaf splits into four on its third item; items outside the root stay in the root.
/// </summary>
public sealed class QuadTreeNode<T> where T : class, IQuadStorable
{
    private const int maxObjectsPerNode = 2;

    private FastList<QuadTreeObject<T>>? objects;

    // A snapshot of the own items' rectangles (RefreshRects), sorted along the axis on which they
    // spread most, so that a query walks only the run that can reach it instead of every item.
    private struct Snap
    {
        public float Key;
        public Bounds Bounds;
        public T Item;
    }

    // A rectangle's edges, each worked out once: the tests are those of Rect's Overlaps and
    // Rect2Extension's Contains on the same values.
    private readonly struct Bounds(Rect r)
    {
        public readonly float XMin = r.XMin, YMin = r.YMin, XMax = r.XMax, YMax = r.YMax;

        public bool Overlaps(in Bounds other) =>
            other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

        public bool Contains(in Bounds other) =>
            XMin <= other.XMin && other.XMax <= XMax && YMin <= other.YMin && other.YMax <= YMax;
    }

    // One delegate for every sort: a comparer object would cost a delegate per call.
    private static readonly Comparison<Snap> SnapOrder = static (a, b) => a.Key.CompareTo(b.Key);

    private const int SnapSortFrom = 8;
    private Snap[] snap = [];
    private int snapCount;
    // The own items or one of their rectangles changed since the snapshot was taken.
    private bool snapStale = true;
    private bool snapByX;
    private float snapMaxExtent;
    private readonly Rect rect;
    private readonly Bounds bounds;
    private readonly QuadTreeNode<T>? parent;
    private QuadTreeNode<T>? childTL, childTR, childBL, childBR;

    public QuadTreeNode(Rect rect)
    {
        this.rect = rect;
        bounds = new Bounds(rect);
    }

    public QuadTreeNode(QuadTreeNode<T> parent, Rect rect)
    {
        this.parent = parent;
        this.rect = rect;
        bounds = new Bounds(rect);
    }

    public Rect QuadRect => rect;
    public int Count => ObjectCount();
    public bool IsEmptyLeaf => Count == 0 && childTL == null;
    public bool HasChildren => childTL != null;
    internal QuadTreeNode<T>? Parent => parent;
    internal QuadTreeNode<T>? ChildTL => childTL;
    internal QuadTreeNode<T>? ChildTR => childTR;
    internal QuadTreeNode<T>? ChildBL => childBL;
    internal QuadTreeNode<T>? ChildBR => childBR;
    internal int OwnCount => objects?.Count ?? 0;

    public void Add(QuadTreeObject<T> item)
    {
        objects ??= new FastList<QuadTreeObject<T>>();
        item.Owner = this;
        objects.Add(item);
        snapStale = true;
    }

    public void Remove(QuadTreeObject<T> item)
    {
        if (objects == null) return;
        int index = objects.IndexOf(item);
        if (index >= 0)
        {
            objects.RemoveAtSwap(index);
            snapStale = true;
        }
    }

    /// <summary>Notes that an own item's rectangle changed.</summary>
    internal void MarkChanged() => snapStale = true;

    public int ObjectCount()
    {
        int count = objects?.Count ?? 0;
        if (childTL != null)
            count += childTL.ObjectCount() + childTR!.ObjectCount() + childBL!.ObjectCount() + childBR!.ObjectCount();
        return count;
    }

    private void Subdivide()
    {
        float halfWidth = rect.Width / 2, halfHeight = rect.Height / 2;
        childTL = new QuadTreeNode<T>(this, new Rect(rect.X, rect.Y, halfWidth, halfHeight));
        childTR = new QuadTreeNode<T>(this, new Rect(rect.X + halfWidth, rect.Y, halfWidth, halfHeight));
        childBL = new QuadTreeNode<T>(this, new Rect(rect.X, rect.Y + halfHeight, halfWidth, halfHeight));
        childBR = new QuadTreeNode<T>(this, new Rect(rect.X + halfWidth, rect.Y + halfHeight, halfWidth, halfHeight));
        // Items that fit a child move down; those straddling a split line stay here.
        snapStale = true;
        int i = 0;
        while (i < objects!.Count)
        {
            var item = objects[i];
            var destination = GetDestinationTree(item);
            if (destination != this)
            {
                objects.RemoveAtSwap(i);
                destination.Insert(item);
            }
            else i++;
        }
    }

    private QuadTreeNode<T> GetDestinationTree(QuadTreeObject<T> item)
    {
        var r = item.Data.rect;
        if (childTL!.rect.Contains(r)) return childTL;
        if (childTR!.rect.Contains(r)) return childTR;
        if (childBL!.rect.Contains(r)) return childBL;
        if (childBR!.rect.Contains(r)) return childBR;
        return this;
    }

    public void Insert(QuadTreeObject<T> item)
    {
        if (!rect.Contains(item.Data.rect))
        {
            // Only the root keeps items that lie outside it.
            if (parent == null) Add(item);
            return;
        }
        if (objects == null)
        {
            Add(item);
            return;
        }
        if (childTL == null)
        {
            if (objects.Count + 1 <= maxObjectsPerNode)
            {
                Add(item);
                return;
            }
            Subdivide();
        }
        var destination = GetDestinationTree(item);
        if (destination == this) Add(item);
        else destination.Insert(item);
    }

    /// <summary>Re-places an item after its rectangle changed, starting at the node that holds it.</summary>
    public void Move(QuadTreeObject<T> item) => (item.Owner ?? this).Relocate(item);

    private void Relocate(QuadTreeObject<T> item)
    {
        if (!rect.Contains(item.Data.rect))
        {
            // At the root nothing happens: the item stays in the node that holds it.
            parent?.Relocate(item);
            return;
        }
        if (childTL == null) return;
        var destination = GetDestinationTree(item);
        if (destination == item.Owner) return;
        var old = item.Owner!;
        Delete(item, false);
        destination.Insert(item);
        old.CleanUpwards();
    }

    public void Delete(QuadTreeObject<T> item, bool clean)
    {
        var owner = item.Owner;
        if (owner == null) return;
        if (owner != this)
        {
            owner.Delete(item, clean);
            return;
        }
        Remove(item);
        if (clean) CleanUpwards();
    }

    private void CleanUpwards()
    {
        if (childTL != null)
        {
            if (!(childTL.IsEmptyLeaf && childTR!.IsEmptyLeaf && childBL!.IsEmptyLeaf && childBR!.IsEmptyLeaf)) return;
            childTL = childTR = childBL = childBR = null;
        }
        if (parent != null && Count == 0) parent.CleanUpwards();
    }

    public void Clear()
    {
        if (childTL != null)
        {
            childTL.Clear();
            childTR!.Clear();
            childBL!.Clear();
            childBR!.Clear();
        }
        objects?.Clear();
        objects = null;
        childTL = childTR = childBL = childBR = null;
        snapStale = true;
    }

    /// <summary>
    /// Takes the current rectangles for <see cref="GetObjectsInSnapshot"/>: every node's with all set,
    /// otherwise only those of nodes whose items were added, removed or moved since.
    /// </summary>
    internal void RefreshRects(bool all)
    {
        if (all || snapStale) TakeSnapshot();
        if (childTL != null)
        {
            childTL.RefreshRects(all);
            childTR!.RefreshRects(all);
            childBL!.RefreshRects(all);
            childBR!.RefreshRects(all);
        }
    }

    private void TakeSnapshot()
    {
        snapStale = false;
        snapCount = 0;
        int count = objects?.Count ?? 0;
        if (count > 0)
        {
            if (snap.Length < count) snap = new Snap[Math.Max(count, snap.Length * 2)];
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, width = 0, height = 0;
            for (int i = 0; i < count; i++)
            {
                var data = objects![i].Data;
                var r = data.rect;
                snap[i] = new Snap { Bounds = new Bounds(r), Item = data };
                // Comparisons that a NaN fails leave the bounds alone: such an item overlaps nothing.
                if (r.X < minX) minX = r.X;
                if (r.X > maxX) maxX = r.X;
                if (r.Y < minY) minY = r.Y;
                if (r.Y > maxY) maxY = r.Y;
                if (r.Width > width) width = r.Width;
                if (r.Height > height) height = r.Height;
            }
            // The axis on which a query's run is the smaller share of the items.
            snapByX = (maxX - minX) * (height + 1) >= (maxY - minY) * (width + 1);
            snapMaxExtent = snapByX ? width : height;
            for (int i = 0; i < count; i++)
            {
                ref var e = ref snap[i];
                float key = snapByX ? e.Bounds.XMin : e.Bounds.YMin;
                // An item whose start is not a number overlaps nothing: it leaves the snapshot.
                if (float.IsNaN(key)) continue;
                e.Key = key;
                snap[snapCount++] = e;
            }
            if (snapCount >= SnapSortFrom) snap.AsSpan(0, snapCount).Sort(SnapOrder);
        }
    }

    /// <summary>
    /// The items of <see cref="GetObjects"/> (in another order) as the rectangles stood at the last
    /// <see cref="RefreshRects"/>; right only while no item was added, removed, moved or changed since.
    /// </summary>
    internal void GetObjectsInSnapshot(Rect searchRect, FastList<T> results) => GetObjectsInSnapshot(new Bounds(searchRect), results);

    private void GetObjectsInSnapshot(in Bounds search, FastList<T> results)
    {
        if (search.Contains(bounds))
        {
            GetAllObjects(results);
            return;
        }
        if (!bounds.Overlaps(search)) return;
        int i = 0, count = snapCount;
        var items = snap;
        if (count >= SnapSortFrom)
        {
            // An item starting before qMin - its extent ends before qMin; the margin keeps the
            // float rounding of start + extent on the safe side.
            double qMin = snapByX ? search.XMin : search.YMin;
            double from = qMin - snapMaxExtent - (Math.Abs(qMin) + snapMaxExtent) * 1e-6 - 1e-6;
            int lo = 0, hi = count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (items[mid].Key < from) lo = mid + 1;
                else hi = mid;
            }
            i = lo;
            // Starts at or past qMax cannot overlap; a NaN qMax stops at once (nothing overlaps it).
            float qMax = snapByX ? search.XMax : search.YMax;
            for (; i < count && items[i].Key < qMax; i++)
                if (search.Overlaps(items[i].Bounds)) results.Add(items[i].Item);
        }
        else
        {
            for (; i < count; i++)
                if (search.Overlaps(items[i].Bounds)) results.Add(items[i].Item);
        }
        if (childTL != null)
        {
            childTL.GetObjectsInSnapshot(search, results);
            childTR!.GetObjectsInSnapshot(search, results);
            childBL!.GetObjectsInSnapshot(search, results);
            childBR!.GetObjectsInSnapshot(search, results);
        }
    }

    /// <summary>Appends the items whose rectangles overlap searchRect; allocates nothing.</summary>
    public void GetObjects(Rect searchRect, FastList<T>? results)
    {
        if (results == null) return;
        if (searchRect.Contains(rect))
        {
            GetAllObjects(results);
            return;
        }
        if (!rect.Overlaps(searchRect)) return;
        if (objects != null)
        {
            for (int i = 0; i < objects.Count; i++)
            {
                var data = objects[i].Data;
                if (searchRect.Overlaps(data.rect)) results.Add(data);
            }
        }
        if (childTL != null)
        {
            childTL.GetObjects(searchRect, results);
            childTR!.GetObjects(searchRect, results);
            childBL!.GetObjects(searchRect, results);
            childBR!.GetObjects(searchRect, results);
        }
    }

    public void GetAllObjects(FastList<T> results)
    {
        if (objects != null)
            for (int i = 0; i < objects.Count; i++) results.Add(objects[i].Data);
        if (childTL != null)
        {
            childTL.GetAllObjects(results);
            childTR!.GetAllObjects(results);
            childBL!.GetAllObjects(results);
            childBR!.GetAllObjects(results);
        }
    }
}
