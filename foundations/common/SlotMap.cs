using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace BattleCommon;

/// <summary>
/// A hash map whose walk order is its slot order, so that a walk over it is the same on every
/// client. A new entry takes the most recently freed slot, else the slot after the highest slot
/// ever used; removing an entry frees its slot; clearing frees every slot (the next entries start
/// again at slot 0). Hashing only finds keys, it never decides the order.
/// Enumeration allocates nothing. Removing entries or overwriting values during a walk is allowed
/// (a removed entry not yet reached is not visited); adding or clearing ends the walk with an
/// <see cref="InvalidOperationException"/>.
/// </summary>
public sealed class SlotMap<TKey, TValue> : IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    private struct Entry
    {
        public TKey Key;
        public TValue Value;
        public int HashCode;
        // Used entry: next slot in its bucket chain (-1 ends it). Free entry: next free slot.
        public int Next;
        public bool Used;
    }

    private const int MinCapacity = 4;

    private readonly IEqualityComparer<TKey> m_comparer;
    // The default comparer of a value-type key: called as itself, not through the interface.
    private readonly bool m_defaultComparer;
    private int[] m_buckets;      // slot + 1 of the chain head; 0 for an empty bucket
    private Entry[] m_entries;
    private int m_bucketShift;    // 32 - log2(bucket count)
    private int m_highSlots;      // slots ever used since the last clear (highest slot + 1)
    private int m_freeHead = -1;  // most recently freed slot
    private int m_count;
    private int m_version;        // changes on add and clear; walks check it

    public SlotMap() : this(0, null) { }

    public SlotMap(IEqualityComparer<TKey>? comparer) : this(0, comparer) { }

    public SlotMap(int capacity, IEqualityComparer<TKey>? comparer = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        m_comparer = comparer ?? EqualityComparer<TKey>.Default;
        m_defaultComparer = typeof(TKey).IsValueType && ReferenceEquals(m_comparer, EqualityComparer<TKey>.Default);
        int size = MinCapacity;
        while (size < capacity) size <<= 1;
        m_entries = new Entry[size];
        m_buckets = new int[size];
        m_bucketShift = 32 - System.Numerics.BitOperations.Log2((uint)size);
    }

    public int Count => m_count;

    public IEqualityComparer<TKey> Comparer => m_comparer;

    public TValue this[TKey key]
    {
        get
        {
            int slot = FindSlot(key);
            if (slot < 0) throw new KeyNotFoundException($"key not found: {key}");
            return m_entries[slot].Value;
        }
        set => Insert(key, value, overwrite: true);
    }

    public bool ContainsKey(TKey key) => FindSlot(key) >= 0;

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        int slot = FindSlot(key);
        if (slot < 0)
        {
            value = default;
            return false;
        }
        value = m_entries[slot].Value;
        return true;
    }

    /// <summary>Adds a new entry; false, changing nothing, when the key is present.</summary>
    public bool TryAdd(TKey key, TValue value) => Insert(key, value, overwrite: false);

    /// <summary>Adds a new entry; a present key is a caller error.</summary>
    public void Add(TKey key, TValue value)
    {
        if (!Insert(key, value, overwrite: false))
            throw new ArgumentException($"key already present: {key}", nameof(key));
    }

    public bool Remove(TKey key) => Remove(key, out _);

    public bool Remove(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        int hash = Hash(key);
        int bucket = BucketOf(hash);
        int prev = -1;
        int slot = m_buckets[bucket] - 1;
        while (slot >= 0)
        {
            ref Entry e = ref m_entries[slot];
            if (e.HashCode == hash && Same(e.Key, key))
            {
                if (prev < 0) m_buckets[bucket] = e.Next + 1;
                else m_entries[prev].Next = e.Next;
                value = e.Value;
                if (RuntimeHelpers.IsReferenceOrContainsReferences<TKey>()) e.Key = default!;
                if (RuntimeHelpers.IsReferenceOrContainsReferences<TValue>()) e.Value = default!;
                e.Used = false;
                e.Next = m_freeHead;
                m_freeHead = slot;
                m_count--;
                return true;
            }
            prev = slot;
            slot = e.Next;
        }
        value = default;
        return false;
    }

    /// <summary>Frees every slot; the next entry takes slot 0.</summary>
    public void Clear()
    {
        if (m_highSlots > 0)
        {
            Array.Clear(m_buckets);
            Array.Clear(m_entries, 0, m_highSlots);
        }
        m_highSlots = 0;
        m_freeHead = -1;
        m_count = 0;
        m_version++;
    }

    /// <summary>Appends the keys in slot order to the given list.</summary>
    public void CopyKeysTo(List<TKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        for (int i = 0; i < m_highSlots; i++)
            if (m_entries[i].Used) keys.Add(m_entries[i].Key);
    }

    /// <summary>Appends the values in slot order to the given list.</summary>
    public void CopyValuesTo(List<TValue> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        for (int i = 0; i < m_highSlots; i++)
            if (m_entries[i].Used) values.Add(m_entries[i].Value);
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public KeyCollection Keys => new(this);

    public ValueCollection Values => new(this);

    // Read-only dictionary view (the scripts read maps through it); the walks keep slot order.
    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => Values;

    private int BucketOf(int hash) => (int)(((uint)hash * 2654435769u) >> m_bucketShift);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Hash(TKey key) =>
        typeof(TKey).IsValueType && m_defaultComparer ? EqualityComparer<TKey>.Default.GetHashCode(key) : m_comparer.GetHashCode(key);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Same(TKey a, TKey b) =>
        typeof(TKey).IsValueType && m_defaultComparer ? EqualityComparer<TKey>.Default.Equals(a, b) : m_comparer.Equals(a, b);

    private int FindSlot(TKey key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        int hash = Hash(key);
        int slot = m_buckets[BucketOf(hash)] - 1;
        while (slot >= 0)
        {
            ref Entry e = ref m_entries[slot];
            if (e.HashCode == hash && Same(e.Key, key)) return slot;
            slot = e.Next;
        }
        return -1;
    }

    private bool Insert(TKey key, TValue value, bool overwrite)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        int hash = Hash(key);
        int slot = m_buckets[BucketOf(hash)] - 1;
        while (slot >= 0)
        {
            ref Entry e = ref m_entries[slot];
            if (e.HashCode == hash && Same(e.Key, key))
            {
                if (!overwrite) return false;
                e.Value = value;
                return true;
            }
            slot = e.Next;
        }

        int target;
        if (m_freeHead >= 0)
        {
            target = m_freeHead;
            m_freeHead = m_entries[target].Next;
        }
        else
        {
            if (m_highSlots == m_entries.Length) Grow();
            target = m_highSlots++;
        }

        int bucket = BucketOf(hash);
        ref Entry n = ref m_entries[target];
        n.Key = key;
        n.Value = value;
        n.HashCode = hash;
        n.Used = true;
        n.Next = m_buckets[bucket] - 1;
        m_buckets[bucket] = target + 1;
        m_count++;
        m_version++;
        return true;
    }

    // Only called when no slot is free.
    private void Grow()
    {
        int size = m_entries.Length * 2;
        Array.Resize(ref m_entries, size);
        m_buckets = new int[size];
        m_bucketShift = 32 - System.Numerics.BitOperations.Log2((uint)size);
        // Slots keep their numbers; only the chains are rebuilt.
        for (int i = 0; i < m_highSlots; i++)
        {
            ref Entry e = ref m_entries[i];
            if (!e.Used) continue;
            int bucket = BucketOf(e.HashCode);
            e.Next = m_buckets[bucket] - 1;
            m_buckets[bucket] = i + 1;
        }
    }

    /// <summary>Walks the entries in slot order without allocating.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly SlotMap<TKey, TValue> m_map;
        private readonly int m_version;
        private int m_next;
        private KeyValuePair<TKey, TValue> m_current;

        internal Enumerator(SlotMap<TKey, TValue> map)
        {
            m_map = map;
            m_version = map.m_version;
            m_next = 0;
            m_current = default;
        }

        public readonly KeyValuePair<TKey, TValue> Current => m_current;

        readonly object IEnumerator.Current => m_current;

        public bool MoveNext()
        {
            if (m_version != m_map.m_version)
                throw new InvalidOperationException("the map gained or lost entries by add or clear during a walk");
            Entry[] entries = m_map.m_entries;
            while (m_next < m_map.m_highSlots)
            {
                ref Entry e = ref entries[m_next++];
                if (e.Used)
                {
                    m_current = new KeyValuePair<TKey, TValue>(e.Key, e.Value);
                    return true;
                }
            }
            m_current = default;
            return false;
        }

        public void Reset()
        {
            if (m_version != m_map.m_version)
                throw new InvalidOperationException("the map gained or lost entries by add or clear during a walk");
            m_next = 0;
            m_current = default;
        }

        public readonly void Dispose() { }
    }

    public readonly struct KeyCollection : IEnumerable<TKey>
    {
        private readonly SlotMap<TKey, TValue> m_map;
        internal KeyCollection(SlotMap<TKey, TValue> map) => m_map = map;
        public int Count => m_map.Count;
        public KeyEnumerator GetEnumerator() => new(m_map);
        IEnumerator<TKey> IEnumerable<TKey>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public struct KeyEnumerator : IEnumerator<TKey>
    {
        private Enumerator m_inner;
        internal KeyEnumerator(SlotMap<TKey, TValue> map) => m_inner = new Enumerator(map);
        public readonly TKey Current => m_inner.Current.Key;
        readonly object IEnumerator.Current => m_inner.Current.Key;
        public bool MoveNext() => m_inner.MoveNext();
        public void Reset() => m_inner.Reset();
        public readonly void Dispose() { }
    }

    public readonly struct ValueCollection : IEnumerable<TValue>
    {
        private readonly SlotMap<TKey, TValue> m_map;
        internal ValueCollection(SlotMap<TKey, TValue> map) => m_map = map;
        public int Count => m_map.Count;
        public ValueEnumerator GetEnumerator() => new(m_map);
        IEnumerator<TValue> IEnumerable<TValue>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public struct ValueEnumerator : IEnumerator<TValue>
    {
        private Enumerator m_inner;
        internal ValueEnumerator(SlotMap<TKey, TValue> map) => m_inner = new Enumerator(map);
        public readonly TValue Current => m_inner.Current.Value;
        readonly object? IEnumerator.Current => m_inner.Current.Value;
        public bool MoveNext() => m_inner.MoveNext();
        public void Reset() => m_inner.Reset();
        public readonly void Dispose() { }
    }
}
