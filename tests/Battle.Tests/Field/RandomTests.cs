/*
 * Pins down how CRandom turns generator output into bounded integers and how it takes its seed. A
 * FixedRandom or a second CRandom with a known seed runs alongside, and comparing the next outputs
 * shows whether both have consumed equally many.
 */
using EntityService;
using FixedPoint;

namespace Battle.Tests.Field;

public class RandomTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 10)]
    [InlineData(10, 3)]
    [InlineData(5, 5)]
    [InlineData(-7, 7)]
    [InlineData(-2_000_000_000, 2_000_000_000)]   // span beyond int range still lands inside
    [InlineData(int.MinValue, int.MaxValue)]
    public void BoundedDrawTakesOneOutputAndStaysInRange(int a, int b)
    {
        var random = new CRandom(1234);
        var raw = new FixedRandom(1234u);
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        for (int i = 0; i < 200; i++)
        {
            int v = random.GetRandNum(a, b);
            // Drawn before the equal-bounds branch, because CRandom uses up an output there too.
            uint output = raw.NextUInt32();
            if (lo == hi)
            {
                Assert.Equal(lo, v);
                continue;
            }
            Assert.InRange(v, lo, hi - 1);
            // For bounds 3 and 10, output 20 gives 3 + 10 % 7 = 6. The full int range wraps the
            // span to -1, so the remainder is 0 and the result is lo.
            int expected = unchecked(lo + (int)(output >> 1) % unchecked(hi - lo));
            Assert.Equal(expected, v);
        }
        // Both generators are still in step: every draw used exactly one output.
        Assert.Equal(raw.NextUInt32(), random.GetFixedRandom().NextUInt32());
    }

    [Fact]
    public void SameSeedSameDrawsAndBoundOrderDoesNotMatter()
    {
        var x = new CRandom(-5);
        var y = new CRandom(-5);
        var z = new CRandom(6);
        var xs = new List<int>();
        var ys = new List<int>();
        var zs = new List<int>();
        for (int i = 0; i < 100; i++)
        {
            xs.Add(x.GetRandNum(3, 10));
            ys.Add(y.GetRandNum(10, 3));
            zs.Add(z.GetRandNum(3, 10));
        }
        Assert.Equal(xs, ys);
        Assert.NotEqual(xs, zs);
        Assert.All(xs, v => Assert.InRange(v, 3, 9));
    }

    [Fact]
    public void EqualBoundsStillAdvance()
    {
        var a = new CRandom(99);
        var b = new CRandom(99);
        // Both draws have just one possible result, yet each must consume an output to match b's
        // two.
        Assert.Equal(5, a.GetRandNum(5, 5));
        Assert.Equal(0, a.GetRandNum(0, 1));
        b.GetRandNum(0, 1000);
        b.GetRandNum(0, 1000);
        Assert.Equal(b.GetRandNum(0, 1000), a.GetRandNum(0, 1000));
    }

    [Fact]
    public void SeedIsTakenAsUnsignedMt19937Seed()
    {
        // MT19937 seeded with 5489 starts with 3499211612.
        var r = new CRandom(5489);
        Assert.Equal(3499211612u, r.GetFixedRandom().NextUInt32());
        var neg = new CRandom(-1);
        Assert.Equal(new FixedRandom(uint.MaxValue).NextUInt32(), neg.GetFixedRandom().NextUInt32());
    }
}
