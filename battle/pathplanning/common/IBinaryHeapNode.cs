namespace PathFinding;

/// <summary>An item that knows its position in its heap (-1 when in none).</summary>
public interface IBinaryHeapNode
{
    int HeapIndex { get; set; }
}

/// <summary>True when a must lie below b (a is worse).</summary>
public delegate bool BinaryHeapMCompare<T>(T a, T b);
