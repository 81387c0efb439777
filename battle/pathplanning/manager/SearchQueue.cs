namespace PathFinding;

using AStarMachine;

/// <summary>
/// First in, first out, as a queue of machines; the machines behind the head can be looked at,
/// so their searches' memory can be fetched while the head's slice runs.
/// </summary>
internal sealed class SearchQueue
{
    private AStarMachine[] _items = new AStarMachine[16];
    private int _head;
    private int _count;

    public int Count => _count;

    public AStarMachine Peek() => _count > 0 ? _items[_head] : throw new InvalidOperationException("Queue empty.");

    /// <summary>The machine i places behind the head, or none.</summary>
    public AStarMachine? Behind(int i) => i < _count ? _items[(_head + i) & (_items.Length - 1)] : null;

    public AStarMachine Dequeue()
    {
        var m = Peek();
        _items[_head] = null!;
        _head = (_head + 1) & (_items.Length - 1);
        _count--;
        return m;
    }

    public void Enqueue(AStarMachine m)
    {
        if (_count == _items.Length)
        {
            // Doubled, in order from the head; the length stays a power of two.
            var grown = new AStarMachine[_items.Length * 2];
            for (int i = 0; i < _count; i++) grown[i] = _items[(_head + i) & (_items.Length - 1)];
            _items = grown;
            _head = 0;
        }
        _items[(_head + _count) & (_items.Length - 1)] = m;
        _count++;
    }

    public bool Contains(AStarMachine m)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[(_head + i) & (_items.Length - 1)] == m) return true;
        }
        return false;
    }
}
