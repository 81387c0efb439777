using System.Text;
using Zorv.Common;

/// <summary>
/// A binary min-heap over a <see cref="FastList{T}"/>: slot 0 holds a smallest element. Not stable
/// among equal elements; allocation-free once the list has grown. Not synchronised.
/// </summary>
public class PriorityQueue<T> where T : IComparable<T>
{
    private readonly FastList<T> data = new();

    public void Enqueue(T item)
    {
        data.Add(item);
        int c = data.Count - 1;
        while (c > 0)
        {
            int p = (c - 1) / 2;
            if (data[c].CompareTo(data[p]) >= 0) break;
            (data[c], data[p]) = (data[p], data[c]);
            c = p;
        }
    }

    /// <summary>Removes and returns a smallest element; an empty queue fails with the list's range error.</summary>
    public T Dequeue()
    {
        T result = data[0];
        int lastSlot = data.Count - 1;
        data[0] = data[lastSlot];
        data.RemoveAt(lastSlot);
        int last = data.Count - 1;
        int p = 0;
        while (true)
        {
            int c = 2 * p + 1;
            if (c > last) break;
            if (c + 1 <= last && data[c + 1].CompareTo(data[c]) < 0) c++;
            if (data[p].CompareTo(data[c]) <= 0) break;
            (data[p], data[c]) = (data[c], data[p]);
            p = c;
        }
        return result;
    }

    public int Count() => data.Count;

    public void Clear() => data.Clear();

    /// <summary>Each element's text and a blank, in heap slot order, then "count = " and the count.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < data.Count; i++) sb.Append(data[i]?.ToString()).Append(' ');
        sb.Append("count = ").Append(data.Count);
        return sb.ToString();
    }
}
