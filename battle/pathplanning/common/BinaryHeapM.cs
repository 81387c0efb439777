namespace PathFinding;

/// <summary>How a heap compares its items and where it writes their positions.</summary>
public interface IHeapOrder<in T>
{
    /// <summary>
    /// The item's key as the heap keeps it beside the item, so a comparison need not visit the
    /// item; read when the item comes in and again on every UpdateNode or Ajust of its position.
    /// </summary>
    long Key(T item);

    /// <summary>True when a (key ka) must lie below b (key kb): a is worse.</summary>
    bool Worse(T a, long ka, T b, long kb);

    /// <summary>Notes the item's new position (-1 when it left the heap).</summary>
    void Place(T item, int index);
}

/// <summary>
/// A d-ary heap that writes each item's position back into the item, so changing an item's key
/// costs one sift and no search. The best item (the one no other is worse than) is at position 0;
/// equal keys never swap. The order is a struct so that its comparison is compiled into the heap.
/// </summary>
public class BinaryHeapM<T, TOrder> where T : class where TOrder : struct, IHeapOrder<T>
{
    public struct Item
    {
        public T value;
        public long key;
    }

    private const int MaxLength = 262144;

    private TOrder m_order;
    public int numberOfItems;
    public int growthFactor = 2;
    public int D = 2;
    public Item[] binaryHeap;

    public BinaryHeapM(int numberOfElements, TOrder order, int d = 2)
    {
        binaryHeap = new Item[Math.Max(numberOfElements, 0)];
        m_order = order;
        numberOfItems = 0;
        D = d;
        growthFactor = 2;
    }

    public void Clear() => numberOfItems = 0;

    // Truncating division, as the positions were always found: the parent of 0 is 0.
    private int Parent(int i) => D == 2 ? (i - 1) / 2 : (i - 1) / D;

    public int Add(T node)
    {
        if (node == null) throw new ArgumentNullException(nameof(node));

        if (numberOfItems == binaryHeap.Length)
        {
            int newSize = Math.Max(binaryHeap.Length + 4, growthFactor * binaryHeap.Length);
            if (newSize > MaxLength)
                throw new InvalidOperationException("Binary Heap Size really large (2^18)");
            var newHeap = new Item[newSize];
            Array.Copy(binaryHeap, newHeap, binaryHeap.Length);
            binaryHeap = newHeap;
        }

        var heap = binaryHeap;
        long key = m_order.Key(node);
        int a = numberOfItems;
        while (a != 0)
        {
            int parent = Parent(a);
            ref var p = ref heap[parent];
            if (!m_order.Worse(p.value, p.key, node, key)) break;
            heap[a] = p;
            m_order.Place(p.value, a);
            a = parent;
        }
        heap[a].value = node;
        heap[a].key = key;
        m_order.Place(node, a);
        numberOfItems++;
        return a;
    }

    /// <summary>Takes out the item at idx; none when there is no item there.</summary>
    public T? Remove(int idx)
    {
        // A position outside the items would hand out a stale entry and corrupt the count.
        if (numberOfItems == 0 || idx < 0 || idx >= numberOfItems || idx >= binaryHeap.Length) return null;

        numberOfItems--;
        var result = binaryHeap[idx].value;
        m_order.Place(result, -1);
        if (idx != numberOfItems)
        {
            binaryHeap[idx] = binaryHeap[numberOfItems];
            m_order.Place(binaryHeap[idx].value, idx);
            UpdateNode(idx);
        }
        binaryHeap[numberOfItems].value = null!;
        return result;
    }

    /// <summary>Moves the item at idx to its place after its key changed.</summary>
    public int UpdateNode(int idx)
    {
        var heap = binaryHeap;
        heap[idx].key = m_order.Key(heap[idx].value);
        int parent = Parent(idx);
        if (parent != idx && parent >= 0)
        {
            int a = idx;
            bool swapped = false;
            while (a != parent && parent >= 0)
            {
                if (!Worse(in heap[parent], in heap[a])) break;
                Swap(parent, a);
                swapped = true;
                a = parent;
                if (parent == 0) break;
                parent = Parent(parent);
            }
            if (swapped) return a;
        }
        return Ajust(idx);
    }

    /// <summary>Sift down from idx; only the first two children are looked at.</summary>
    public int Ajust(int idx)
    {
        var heap = binaryHeap;
        int count = numberOfItems;
        if (idx >= 0 && idx < count) heap[idx].key = m_order.Key(heap[idx].value);
        while (true)
        {
            int c1 = idx * D + 1;
            int c2 = idx * D + 2;
            int best = idx;
            if (c1 < count && Worse(in heap[idx], in heap[c1]))
                best = c1;
            if (D > 1 && c2 < count && Worse(in heap[best], in heap[c2]))
                best = c2;
            if (best == idx) return idx;
            Swap(idx, best);
            idx = best;
        }
    }

    private bool Worse(in Item a, in Item b) => m_order.Worse(a.value, a.key, b.value, b.key);

    private void Swap(int i, int j)
    {
        var heap = binaryHeap;
        (heap[i], heap[j]) = (heap[j], heap[i]);
        m_order.Place(heap[i].value, i);
        m_order.Place(heap[j].value, j);
    }
}

/// <summary>An order given by a comparison delegate over items that keep their own position.</summary>
public readonly struct DelegateHeapOrder<T> : IHeapOrder<T> where T : class, IBinaryHeapNode
{
    private readonly BinaryHeapMCompare<T> m_compare;

    public DelegateHeapOrder(BinaryHeapMCompare<T> compare) => m_compare = compare;

    public long Key(T item) => 0;

    public bool Worse(T a, long ka, T b, long kb) => m_compare(a, b);

    public void Place(T item, int index) => item.HeapIndex = index;
}

/// <summary>A heap ordered by a comparison delegate.</summary>
public class BinaryHeapM<T> : BinaryHeapM<T, DelegateHeapOrder<T>> where T : class, IBinaryHeapNode
{
    public BinaryHeapM(int numberOfElements, BinaryHeapMCompare<T> compare, int d = 2)
        : base(numberOfElements, new DelegateHeapOrder<T>(compare), d)
    {
    }
}
