/*
 * Checks a growable list that follows the familiar List rules for bounds, versioned enumeration
 * and untyped access, and adds a removal that swaps in the last element. The tests build small
 * lists, change them and compare the whole content, so a misplaced or lost element shows up.
 * Expected capacities are spelled out too, which ties the tests to the growth and trim rules.
 */
using System.Collections;
using Zorv.Common;

namespace Foundations.Tests.Common;

public class FastListTests
{
    private static FastList<string?> Of(params string?[] items)
    {
        var l = new FastList<string?>();
        foreach (var s in items) l.Add(s);
        return l;
    }

    [Fact]
    public void RemoveAtSwap_moves_the_last_element_and_returns_it()
    {
        var l = Of("a", "b", "c");
        // The last element fills the gap instead of shifting the rest, so order is lost: a, b, c
        // becomes c, b. The returned element is the one whose index changed, which a caller
        // keeping indexes must update.
        Assert.Equal("c", l.RemoveAtSwap(0));
        Assert.Equal(new[] { "c", "b" }, l.ToArray());

        // The last slot: default returned, slot cleared.
        Assert.Null(l.RemoveAtSwap(1));
        Assert.Equal(new[] { "c" }, l.ToArray());
        Assert.Null(l.RemoveAtSwap(0));
        Assert.Empty(l);

        // Index = Count fails and changes nothing.
        var m = Of("x", "y");
        Assert.Throws<ArgumentOutOfRangeException>(() => m.RemoveAtSwap(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.RemoveAtSwap(-1));
        Assert.Equal(new[] { "x", "y" }, m.ToArray());
    }

    [Fact]
    public void RemoveAll_calls_the_predicate_once_per_element_in_order()
    {
        var l = Of("a", "B", "c", "D", "E", "f");
        var seen = new List<string?>();
        // Recording the arguments inside the predicate exposes a second pass or a changed order,
        // which the resulting list alone would not show.
        int removed = l.RemoveAll(s => { seen.Add(s); return char.IsUpper(s![0]); });
        Assert.Equal(3, removed);
        Assert.Equal(new[] { "a", "B", "c", "D", "E", "f" }, seen);
        Assert.Equal(new[] { "a", "c", "f" }, l.ToArray());

        // No match: 0, and an enumeration in progress may go on (version unchanged).
        var e = l.GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.Equal(0, l.RemoveAll(_ => false));
        Assert.True(e.MoveNext());
        Assert.Equal("c", e.Current);

        // Everything matches: the old count, empty list.
        Assert.Equal(3, l.RemoveAll(_ => true));
        Assert.Empty(l);
        Assert.Throws<ArgumentNullException>(() => l.RemoveAll(null!));
    }

    [Fact]
    public void Growth_and_trim()
    {
        // An empty list owns no room; the first Add makes it 4, and the fifth element doubles it
        // to 8.
        var l = new FastList<int>();
        Assert.Equal(0, l.Capacity);
        l.Add(1);
        Assert.Equal(4, l.Capacity);
        for (int i = 2; i <= 5; i++) l.Add(i);
        Assert.Equal(8, l.Capacity);

        // A capacity of 10 puts the trim limit at 9, nine tenths of it. Nine elements therefore
        // keep the room, while eight cut it down to 8.
        l.Capacity = 10;
        for (int i = 6; i <= 9; i++) l.Add(i);
        l.TrimExcess();                 // 9 is not below 9
        Assert.Equal(10, l.Capacity);
        l.RemoveAt(8);
        l.TrimExcess();                 // 8 is below 9
        Assert.Equal(8, l.Capacity);
        // Capacity cannot go below the eight elements held. Clear empties the list but keeps its
        // room, and after that 0 is allowed.
        Assert.Throws<ArgumentOutOfRangeException>(() => l.Capacity = 7);
        l.Clear();
        Assert.Equal(8, l.Capacity);
        l.Capacity = 0;
        Assert.Equal(0, l.Capacity);
    }

    [Fact]
    public void Enumerator_fails_after_a_change_and_reports_bounds()
    {
        var l = new FastList<int>();
        l.Add(1); l.Add(2);
        var e = l.GetEnumerator();
        // The untyped Current checks its position: it throws before the first MoveNext, and again
        // after the last one further down.
        IEnumerator untyped = e;
        Assert.Throws<InvalidOperationException>(() => untyped.Current);
        Assert.True(e.MoveNext());
        // Adding changes the version, so this enumerator is dead for both MoveNext and Reset. A
        // new one walks the list normally: 1 + 2 + 3 = 6.
        l.Add(3);
        Assert.Throws<InvalidOperationException>(() => e.MoveNext());
        Assert.Throws<InvalidOperationException>(() => e.Reset());

        var sum = 0;
        foreach (var v in l) sum += v;
        Assert.Equal(6, sum);
        IEnumerator done = l.GetEnumerator();
        while (done.MoveNext()) { }
        Assert.Throws<InvalidOperationException>(() => done.Current);
        l[0] = 5;
        // The list holds three elements, so 3 is the first index out of range, for reading and for
        // writing.
        Assert.Throws<ArgumentOutOfRangeException>(() => l[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => l[3] = 1);
    }

    [Fact]
    public void Insert_remove_sort_reverse_and_untyped_access()
    {
        var l = new FastList<int>();
        // Grows as 3, then 1 3, then 1 3 4, then 1 2 3 4. Index 2 equals Count at the third call
        // and appends; 5 is past Count and fails below.
        l.Insert(0, 3); l.Insert(0, 1); l.Insert(2, 4); l.Insert(1, 2);
        Assert.Equal(new[] { 1, 2, 3, 4 }, l.ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => l.Insert(5, 9));
        Assert.True(l.Remove(3));
        Assert.False(l.Remove(3));
        Assert.Equal(new[] { 1, 2, 4 }, l.ToArray());
        l.Reverse();
        Assert.Equal(new[] { 4, 2, 1 }, l.ToArray());
        l.Sort();
        Assert.Equal(new[] { 1, 2, 4 }, l.ToArray());
        // The swapped comparison sorts in descending order.
        l.Sort(0, 3, Comparer<int>.Create((a, b) => b.CompareTo(a)));
        Assert.Equal(new[] { 4, 2, 1 }, l.ToArray());
        // The arguments are index and count: the two elements from index 1 change places. A range
        // of 2 from index 2 would run past the three elements.
        l.Reverse(1, 2);
        Assert.Equal(new[] { 4, 1, 2 }, l.ToArray());
        Assert.Throws<ArgumentException>(() => l.Reverse(2, 2));
        Assert.Equal(2, l.IndexOf(2));
        Assert.Equal(-1, l.IndexOf(9));
        Assert.Equal(new[] { 4, 1, 2 }, l.AsReadOnly());

        // Through IList the values are untyped. Add returns the new index and rejects a value that
        // is not an int, while Contains and IndexOf just answer that it is not there.
        IList u = l;
        Assert.Equal(3, u.Add(7));
        Assert.Throws<ArgumentException>(() => u.Add("seven"));
        Assert.Throws<ArgumentException>(() => u.Add(null));
        Assert.False(u.Contains("x"));
        Assert.Equal(-1, u.IndexOf("x"));
        Assert.False(u.IsReadOnly || u.IsFixedSize || u.IsSynchronized);
        Assert.Same(u.SyncRoot, u.SyncRoot);
    }
}
