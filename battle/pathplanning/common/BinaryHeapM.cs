namespace PathFinding;

/// <summary>
/// A d-ary heap that writes each item's position back into the item, so changing an item's key
/// costs one sift and no search. The best item (the one no other is worse than) is at position 0;
/// equal keys never swap.
/// </summary>
public class BinaryHeapM<T> where T : class, IBinaryHeapNode
{
    public struct Item
    {
        public T value;
    }

    private const int MaxLength = 262144;

    public BinaryHeapMCompare<T> BinaryHeapMCompareFun;
    public int numberOfItems;
    public int growthFactor = 2;
    public int D = 2;
    public Item[] binaryHeap;

    public BinaryHeapM(int numberOfElements, BinaryHeapMCompare<T> compare, int d = 2)
    {
        binaryHeap = new Item[Math.Max(numberOfElements, 0)];
        BinaryHeapMCompareFun = compare;
        numberOfItems = 0;
        D = d;
        growthFactor = 2;
    }

    public void Clear() => numberOfItems = 0;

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

        int a = numberOfItems;
        binaryHeap[a].value = node;
        node.HeapIndex = a;
        while (a != 0)
        {
            int parent = (a - 1) / D;
            var p = binaryHeap[parent].value;
            if (!BinaryHeapMCompareFun(p, node)) break;
            binaryHeap[a].value = p;
            p.HeapIndex = a;
            binaryHeap[parent].value = node;
            node.HeapIndex = parent;
            a = parent;
        }
        numberOfItems++;
        return node.HeapIndex;
    }

    /// <summary>Takes out the item at idx; none when there is no item there.</summary>
    public T? Remove(int idx)
    {
        // A position outside the items would hand out a stale entry and corrupt the count.
        if (numberOfItems == 0 || idx < 0 || idx >= numberOfItems || idx >= binaryHeap.Length) return null;

        numberOfItems--;
        var result = binaryHeap[idx].value;
        result.HeapIndex = -1;
        if (idx != numberOfItems)
        {
            var last = binaryHeap[numberOfItems].value;
            binaryHeap[idx].value = last;
            last.HeapIndex = idx;
            UpdateNode(idx);
        }
        binaryHeap[numberOfItems].value = null!;
        return result;
    }

    /// <summary>Moves the item at idx to its place after its key changed.</summary>
    public int UpdateNode(int idx)
    {
        int parent = (idx - 1) / D;
        if (parent != idx && parent >= 0)
        {
            int a = idx;
            bool swapped = false;
            while (a != parent && parent >= 0)
            {
                if (!BinaryHeapMCompareFun(binaryHeap[parent].value, binaryHeap[a].value)) break;
                Swap(parent, a);
                swapped = true;
                a = parent;
                if (parent == 0) break;
                parent = (parent - 1) / D;
            }
            if (swapped) return a;
        }
        return Ajust(idx);
    }

    /// <summary>Sift down from idx; only the first two children are looked at.</summary>
    public int Ajust(int idx)
    {
        while (true)
        {
            int c1 = idx * D + 1;
            int c2 = idx * D + 2;
            int best = idx;
            if (c1 < numberOfItems && BinaryHeapMCompareFun(binaryHeap[idx].value, binaryHeap[c1].value))
                best = c1;
            if (D > 1 && c2 < numberOfItems && BinaryHeapMCompareFun(binaryHeap[best].value, binaryHeap[c2].value))
                best = c2;
            if (best == idx) return idx;
            Swap(idx, best);
            idx = best;
        }
    }

    private void Swap(int i, int j)
    {
        var a = binaryHeap[i].value;
        var b = binaryHeap[j].value;
        binaryHeap[i].value = b;
        b.HeapIndex = i;
        binaryHeap[j].value = a;
        a.HeapIndex = j;
    }
}
