namespace BattleLogic;

/// <summary>
/// Emptied storage that closed fields leave for the fields made after them. A list grows to its
/// battle's busiest moment; the next battle that takes it starts at that size instead of growing it
/// again in the middle of its fight. First in, first out: fields that hand pieces in and take them
/// in the same order get the same sizes back. Keeps at most its limit; any thread.
/// What is handed in must be empty, and its giver must not touch it again.
/// </summary>
public sealed class SpareShelf<T> where T : class
{
    private readonly Queue<T> m_items = new();
    private readonly Lock m_lock = new();
    private readonly int m_limit;

    public SpareShelf(int limit) => m_limit = limit;

    /// <summary>The oldest piece handed in, or null when there is none.</summary>
    public T? Take()
    {
        lock (m_lock)
            return m_items.TryDequeue(out T? item) ? item : null;
    }

    public void Give(T item)
    {
        lock (m_lock)
            if (m_items.Count < m_limit) m_items.Enqueue(item);
    }
}
