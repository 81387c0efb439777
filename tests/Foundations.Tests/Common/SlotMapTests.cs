/*
 * Checks a map whose walk order is that of its storage slots: a new key takes the slot freed last,
 * or the next one past the top if none is free. Short scripts pin that order by hand, and random
 * operations compare it with a simple model. The remaining tests cover lookups, changes during a
 * walk, custom comparers and walking without allocation.
 */
using BattleCommon;

namespace Foundations.Tests.Common;

public class SlotMapTests
{
    // Script: "+k" adds k (value = k + "!"), "-k" removes k, "C" clears. Expected: keys in walk order.
    [Theory]
    [InlineData("+a +b +c", "a b c")]
    [InlineData("+a +b +c +d -b -d +e +f +g", "a f c e g")]   // last freed first, then past the top
    [InlineData("+a +b +c -c +d", "a b d")]
    [InlineData("+a +b +c -a -b -c +x +y +z", "z y x")]       // freed c, b, a reused as c, b, a
    [InlineData("+a +b +c -b +b", "a b c")]                   // a key back in its own freed slot
    [InlineData("+a +b -a -b +c -c +d", "d")]
    [InlineData("+a +b +c -a -c C +d +e +f", "d e f")]        // clearing starts again at slot 0
    [InlineData("+a +b C", "")]
    [InlineData("+a -a -a +b", "b")]                          // a second remove frees nothing
    public void WalkOrderFollowsSlotRule(string script, string expected)
    {
        // Second script traced: a, b, c, d take slots 0 to 3, and removing b and then d frees 1
        // and then 3. So e takes 3, f takes 1 and g takes 4, which walks as a f c e g.
        var map = new SlotMap<string, string>();
        foreach (var op in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (op[0])
            {
                // The add must succeed, so a script may add a key only while it is absent.
                // Removing has no such check, because one script removes a key twice on purpose.
                case '+': Assert.True(map.TryAdd(op[1..], op[1..] + "!")); break;
                case '-': map.Remove(op[1..]); break;
                case 'C': map.Clear(); break;
            }
        }
        var keys = new List<string>();
        foreach (var kv in map)
        {
            Assert.Equal(kv.Key + "!", kv.Value);
            keys.Add(kv.Key);
        }
        Assert.Equal(expected, string.Join(' ', keys));
        Assert.Equal(keys.Count, map.Count);
        // Keys has its own walk, which must give the same order as the pairs.
        var fromKeys = new List<string>();
        foreach (var k in map.Keys) fromKeys.Add(k);
        Assert.Equal(keys, fromKeys);
    }

    // A plain slot model: slots in an array, freed slots on a stack.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AgreesWithSlotModelThroughGrowthAndChurn(int seed)
    {
        // A fixed seed repeats the same operations, so a failure can be reproduced.
        var rnd = new Random(seed);
        var map = new SlotMap<int, int>();
        // The index is the slot and null marks a freed one. The freed stack gives the latest free
        // slot first, and where maps a key to its slot; the three must change together.
        var slots = new List<int?>();
        var freed = new Stack<int>();
        var where = new Dictionary<int, int>();
        for (int step = 0; step < 5000; step++)
        {
            // With 300 possible keys over 5000 steps, adds often meet a present key and removes an
            // absent one, so the false results are tested as well.
            int key = rnd.Next(300);
            int op = rnd.Next(100);
            // Of 100 values, 0 clears, 1 to 54 add and 55 to 99 remove. Adds slightly outnumber
            // removes, so the map grows between clears.
            if (op < 1)
            {
                map.Clear();
                slots.Clear(); freed.Clear(); where.Clear();
            }
            else if (op < 55)
            {
                bool added = map.TryAdd(key, key * 7);
                Assert.Equal(!where.ContainsKey(key), added);
                if (added)
                {
                    int slot;
                    // A freed slot is reused before the list grows. Growing while one is free
                    // would make the walk order differ from the map's.
                    if (freed.Count > 0) { slot = freed.Pop(); slots[slot] = key; }
                    else { slot = slots.Count; slots.Add(key); }
                    where[key] = slot;
                }
            }
            else
            {
                bool removed = map.Remove(key, out int value);
                Assert.Equal(where.ContainsKey(key), removed);
                if (removed)
                {
                    Assert.Equal(key * 7, value);
                    // The slot becomes a hole rather than being cut out, since the other keys must
                    // keep their indexes. The entry in where goes last because these lines still
                    // read it.
                    slots[where[key]] = null;
                    freed.Push(where[key]);
                    where.Remove(key);
                }
            }
        }
        // Slot order without the holes is the walk order expected of the map.
        var expected = slots.Where(s => s.HasValue).Select(s => s!.Value).ToList();
        var actual = new List<int>();
        foreach (var kv in map) actual.Add(kv.Key);
        Assert.Equal(expected, actual);
        foreach (var k in expected) Assert.Equal(k * 7, map[k]);
        // 1000 lies outside the range of random keys, so it was never added.
        Assert.False(map.ContainsKey(1000));
    }

    [Fact]
    public void LookupsAndErrors()
    {
        var map = new SlotMap<int, string>();
        map.Add(5, "five");
        // A refused add must leave the old value in place, as the lookup below confirms.
        Assert.False(map.TryAdd(5, "again"));
        Assert.Throws<ArgumentException>(() => map.Add(5, "again"));
        Assert.Equal("five", map[5]);
        map[5] = "FIVE";                      // overwrite keeps the slot
        map[6] = "six";
        // The indexer adds 6 as a new key but overwrites 5 where it is, so FIVE still comes first.
        Assert.Equal(new[] { "FIVE", "six" }, map.Values.ToArray());
        Assert.Throws<KeyNotFoundException>(() => map[7]);
        Assert.False(map.TryGetValue(7, out _));
        Assert.False(map.Remove(7));
    }

    [Fact]
    public void RemovingDuringWalkIsAllowedAddingIsNot()
    {
        var map = new SlotMap<int, int>();
        for (int i = 0; i < 6; i++) map.Add(i, i);
        var seen = new List<int>();
        foreach (var kv in map)
        {
            seen.Add(kv.Key);
            // Removing the entry just visited and one still ahead must neither stop the walk nor
            // make it skip 2.
            if (kv.Key == 1) { map.Remove(1); map.Remove(3); }   // 3 not reached yet: skipped
            if (kv.Key == 2) map[4] = 40;                        // overwrite is fine
        }
        Assert.Equal(new[] { 0, 1, 2, 4, 5 }, seen);
        Assert.Equal(40, map[4]);

        // 0, 2, 4 and 5 are still in the map. It must not be empty here, or the loop body would
        // not run and nothing would throw.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var kv in map) map.Add(100 + kv.Key, 0);
        });
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var kv in map) map.Clear();
        });
    }

    /// <summary>
    /// Equal by value and with one shared hash code, so two instances stay apart only if the map
    /// goes by the given comparer.
    /// </summary>
    private sealed class SameHash
    {
        public override int GetHashCode() => 1;
        public override bool Equals(object? obj) => true;   // every instance "equal" by value
    }

    [Fact]
    public void ReferenceComparerKeysByIdentity()
    {
        var map = new SlotMap<SameHash, int>(ReferenceEqualityComparer.Instance);
        var a = new SameHash();
        var b = new SameHash();
        Assert.True(map.TryAdd(a, 1));
        // With the type's own Equals this add would be refused as a duplicate.
        Assert.True(map.TryAdd(b, 2));
        Assert.Equal(2, map[b]);
        // Removing a must not take b with it, although a.Equals(b) is true.
        Assert.True(map.Remove(a));
        Assert.Equal(2, map[b]);
        Assert.False(map.ContainsKey(a));
    }

    /// <summary>
    /// Makes 3, 13, 23 and 33 the same key. The hash uses the same remainder as Equals, because
    /// equal keys must have equal hashes.
    /// </summary>
    private sealed class LastDigit : IEqualityComparer<int>
    {
        public bool Equals(int x, int y) => x % 10 == y % 10;
        public int GetHashCode(int x) => x % 10;
    }

    // A value-type key with a comparer of its own keeps it; the default one, given or not, keys by value.
    [Fact]
    public void AValueKeyComparerIsUsedWhenGiven()
    {
        var byDigit = new SlotMap<int, string>(new LastDigit());
        Assert.True(byDigit.TryAdd(3, "three"));
        Assert.False(byDigit.TryAdd(13, "thirteen"));
        Assert.Equal("three", byDigit[23]);
        Assert.True(byDigit.Remove(33));
        Assert.Empty(byDigit);
        // Giving the default comparer explicitly must act like giving none: 3 and 13 are separate
        // keys, and 23 is absent.
        foreach (var map in new[] { new SlotMap<int, string>(), new SlotMap<int, string>(EqualityComparer<int>.Default) })
        {
            Assert.True(map.TryAdd(3, "three"));
            Assert.True(map.TryAdd(13, "thirteen"));
            Assert.False(map.ContainsKey(23));
            Assert.Equal(new[] { 3, 13 }, map.Keys.ToArray());
        }
    }

    [Fact]
    public void WalksAllocateNothing()
    {
        var map = new SlotMap<int, object>();
        for (int i = 0; i < 64; i++) map.Add(i, new object());
        // Takes out 22 of the 64 keys, so the walks also have to step over holes. Key 10 is no
        // multiple of 3 and stays for the lookup in Walk.
        for (int i = 0; i < 64; i += 3) map.Remove(i);
        long sum = 0;
        // Adding to sum uses the results of the walks, and the final check that it is positive
        // shows they really visited entries.
        void Walk()
        {
            foreach (var kv in map) sum += kv.Key;
            foreach (var k in map.Keys) sum += k;
            foreach (var v in map.Values) sum += v is null ? 0 : 1;
            sum += map.TryGetValue(10, out var o) && o is not null ? 1 : 0;
        }
        // A first run outside the measurement keeps one-time start-up allocations out of the
        // count.
        Walk();
        // The least of a few rounds: a round may catch a one-off runtime allocation (code being
        // re-compiled mid-loop); a steady-state allocation shows in every round.
        long least = long.MaxValue;
        for (int round = 0; round < 5 && least != 0; round++)
        {
            // The counter covers the current thread alone, so allocations on other threads do not
            // disturb it. The loop ends early once a round measures 0.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Walk();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.True(sum > 0);
    }
}
