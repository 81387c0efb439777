/*
 * Keeps its elements in the first _size slots of an array that doubles when full. Methods that
 * change the contents also raise _version, which an Enumerator records at its start and compares
 * on each step, so a change during foreach throws. Slots past _size are reset to default, so
 * removed objects can be collected. The untyped IList members check the value's type and then call
 * the typed methods. Loops that remove while walking must use the indexer instead of the
 * enumerator.
 */
using System.Collections;
using System.Collections.ObjectModel;

namespace Zorv.Common;

/// <summary>
/// An array list with constant-time swap removal (<see cref="RemoveAtSwap"/>). Hot per-frame loops
/// index it directly and remove while they walk; the enumerator fails when the list changed.
/// Not synchronised: one owner thread at a time.
/// </summary>
public class FastList<T> : IList<T>, IReadOnlyList<T>, IList
{
    private const int _defaultCapacity = 4;
    /// <summary>
    /// One array shared by the empty lists of a given T, so creating a list allocates no storage
    /// until the first growth.
    /// </summary>
    private static readonly T[] _emptyArray = [];

    private T[] _items;
    private int _size;
    /// <summary>
    /// Any new method that changes contents or order must raise this, or running enumerators will
    /// miss the change.
    /// </summary>
    private int _version;
    private object? _syncRoot;

    public FastList() => _items = _emptyArray;

    public int Count => _size;

    /// <summary>
    /// Setting it reallocates but leaves _version alone: the elements keep their positions, and the
    /// enumerator reads _items afresh on each step.
    /// </summary>
    public int Capacity
    {
        get => _items.Length;
        set
        {
            if (value < _size) throw new ArgumentOutOfRangeException(nameof(value), "capacity below the element count");
            if (value == _items.Length) return;
            if (value == 0)
            {
                _items = _emptyArray;
                return;
            }
            var items = new T[value];
            Array.Copy(_items, items, _size);
            _items = items;
        }
    }

    public T this[int index]
    {
        get
        {
            // As uint a negative index becomes a huge number, so one comparison rejects both ends.
            // Spare slots between _size and the capacity are rejected too.
            if ((uint)index >= (uint)_size) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index];
        }
        set
        {
            if ((uint)index >= (uint)_size) throw new ArgumentOutOfRangeException(nameof(index));
            _items[index] = value;
            _version++;
        }
    }

    public void Add(T item)
    {
        if (_size == _items.Length) Grow(_size + 1);
        _items[_size++] = item;
        _version++;
    }

    public void Insert(int index, T item)
    {
        // An index equal to _size is allowed and appends.
        if ((uint)index > (uint)_size) throw new ArgumentOutOfRangeException(nameof(index));
        if (_size == _items.Length) Grow(_size + 1);
        if (index < _size) Array.Copy(_items, index, _items, index + 1, _size - index);
        _items[index] = item;
        _size++;
        _version++;
    }

    /// <summary>
    /// The search stops at _size; otherwise looking for null or 0 could hit a spare slot.
    /// </summary>
    public int IndexOf(T item) => Array.IndexOf(_items, item, 0, _size);

    public bool Contains(T item) => _size != 0 && IndexOf(item) >= 0;

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_size) throw new ArgumentOutOfRangeException(nameof(index));
        _size--;
        if (index < _size) Array.Copy(_items, index + 1, _items, index, _size - index);
        // Clears the vacated slot so that the array does not keep the removed object alive.
        _items[_size] = default!;
        _version++;
    }

    /// <summary>
    /// Moves the last element into <paramref name="index"/> and shortens the list by one. Returns the
    /// element now standing at index: the former last element, or the default value when index was the
    /// last slot (callers use it to fix the moved element's back-reference).
    /// </summary>
    public T RemoveAtSwap(int index)
    {
        // With [A, B, C, D], index 1 gives [A, D, C] and returns D, while index 3 gives [A, B, C]
        // and returns default. A loop walking forward must visit the same index again, since a new
        // element may stand there.
        if ((uint)index >= (uint)_size) throw new ArgumentOutOfRangeException(nameof(index));
        int last = _size - 1;
        _items[index] = _items[last];
        RemoveAt(last);
        return index < _size ? _items[index] : default!;
    }

    /// <summary>
    /// Removes every element the predicate matches, keeping the order of the others; calls the
    /// predicate exactly once per element in index order (callers' predicates have side effects).
    /// </summary>
    public int RemoveAll(Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        // free is the next slot to fill and current the next element to test. Removing even
        // numbers from [1, 2, 3, 4, 5] stops free at 1, moves 3 to slot 1 and 5 to slot 2, clears
        // slots 3 and 4 and returns 2.
        int free = 0;
        while (free < _size && !match(_items[free])) free++;
        // No match leaves the list and its version untouched.
        if (free >= _size) return 0;
        int current = free + 1;
        while (current < _size)
        {
            while (current < _size && match(_items[current])) current++;
            if (current < _size) _items[free++] = _items[current++];
        }
        Array.Clear(_items, free, _size - free);
        int removed = _size - free;
        _size = free;
        _version++;
        return removed;
    }

    public void Clear()
    {
        // The array itself is kept, so refilling up to the old capacity does not allocate.
        if (_size > 0) Array.Clear(_items, 0, _size);
        _size = 0;
        _version++;
    }

    public void CopyTo(T[] array) => CopyTo(array, 0);

    public void CopyTo(T[] array, int arrayIndex) => Array.Copy(_items, 0, array, arrayIndex, _size);

    public T[] ToArray()
    {
        var result = new T[_size];
        Array.Copy(_items, result, _size);
        return result;
    }

    /// <summary>Shrinks the capacity to the count when the count is below 90 % of the capacity.</summary>
    public void TrimExcess()
    {
        // The product is taken as long because nine times a large length overflows int. For
        // capacity 8 the threshold is 7, so 6 elements shrink the array and 7 do not.
        int threshold = (int)((long)_items.Length * 9 / 10);
        if (_size < threshold) Capacity = _size;
    }

    public void Reverse() => Reverse(0, _size);

    public void Reverse(int index, int count)
    {
        CheckRange(index, count);
        Array.Reverse(_items, index, count);
        _version++;
    }

    /// <summary>Unstable in-place sort by the default ordering.</summary>
    public void Sort() => Sort(0, _size, null);

    /// <summary>Unstable in-place sort of a range; a null comparer means the default ordering.</summary>
    public void Sort(int index, int count, IComparer<T>? comparer)
    {
        CheckRange(index, count);
        Array.Sort(_items, index, count, comparer);
        _version++;
    }

    /// <summary>
    /// A live view, not a copy: later changes to this list show through it.
    /// </summary>
    public ReadOnlyCollection<T> AsReadOnly() => new(this);

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    private void CheckRange(int index, int count)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        // Subtracting avoids the overflow that index + count could cause. With 5 elements, index 3
        // accepts count 2 but not 3.
        if (_size - index < count) throw new ArgumentException("index and count do not denote a range of the list");
    }

    private void Grow(int min)
    {
        // Capacity goes 0, 4, 8, 16. A doubling that overflows int turns negative, which is huge
        // as uint, so the next line caps it at Array.MaxLength.
        int capacity = _items.Length == 0 ? _defaultCapacity : _items.Length * 2;
        if ((uint)capacity > (uint)Array.MaxLength) capacity = Array.MaxLength;
        if (capacity < min) capacity = min;
        Capacity = capacity;
    }

    // ---- untyped list and collection

    bool ICollection<T>.IsReadOnly => false;
    bool IList.IsReadOnly => false;
    bool IList.IsFixedSize => false;
    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot
    {
        get
        {
            // If two threads get here together, only one object is stored and both return that
            // one.
            if (_syncRoot == null) Interlocked.CompareExchange(ref _syncRoot, new object(), null);
            return _syncRoot;
        }
    }

    object? IList.this[int index]
    {
        get => this[index];
        set => this[index] = Cast(value);
    }

    int IList.Add(object? value)
    {
        Add(Cast(value));
        return _size - 1;
    }

    /// <summary>
    /// A value of a foreign type cannot be in the list, so Contains, IndexOf and Remove treat it as
    /// absent, whereas Add, Insert and the setter throw through Cast.
    /// </summary>
    bool IList.Contains(object? value) => IsCompatible(value) && Contains((T)value!);

    int IList.IndexOf(object? value) => IsCompatible(value) ? IndexOf((T)value!) : -1;

    void IList.Insert(int index, object? value) => Insert(index, Cast(value));

    void IList.Remove(object? value)
    {
        if (IsCompatible(value)) Remove((T)value!);
    }

    void ICollection.CopyTo(Array array, int index)
    {
        if (array is { Rank: not 1 }) throw new ArgumentException("multi-dimensional arrays are not supported", nameof(array));
        try
        {
            Array.Copy(_items, 0, array, index, _size);
        }
        catch (ArrayTypeMismatchException)
        {
            throw new ArgumentException("wrong array type", nameof(array));
        }
    }

    /// <summary>
    /// Null counts as an element only where T can hold it: a reference type or a nullable value
    /// type.
    /// </summary>
    private static bool IsCompatible(object? value) => value is T || (value == null && default(T) == null);

    private static T Cast(object? value)
    {
        if (!IsCompatible(value)) throw new ArgumentException("element of the wrong type", nameof(value));
        return (T)value!;
    }

    /// <summary>
    /// A struct, so foreach directly on the list allocates no enumerator; through the interfaces it
    /// is boxed.
    /// </summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly FastList<T> list;
        private int index;
        private readonly int version;
        private T current;

        internal Enumerator(FastList<T> list)
        {
            this.list = list;
            index = 0;
            version = list._version;
            current = default!;
        }

        public readonly T Current => current;

        readonly object? IEnumerator.Current
        {
            get
            {
                // index runs one ahead of the current element: for 3 elements it is 0 before the
                // start, 1 to 3 on them and 4 after the end. The typed Current skips this check
                // and gives default outside the elements.
                if (index == 0 || index == list._size + 1)
                    throw new InvalidOperationException("enumeration has not started or has ended");
                return current;
            }
        }

        public bool MoveNext()
        {
            if (version == list._version && index < list._size)
            {
                current = list._items[index];
                index++;
                return true;
            }
            // Reached at the end or after a change; the version tells which, so a change made on
            // the last element throws as well.
            if (version != list._version) throw new InvalidOperationException("the list was changed during the enumeration");
            index = list._size + 1;
            current = default!;
            return false;
        }

        public void Reset()
        {
            if (version != list._version) throw new InvalidOperationException("the list was changed during the enumeration");
            index = 0;
            current = default!;
        }

        public readonly void Dispose() { }
    }
}
