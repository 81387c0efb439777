/*
 * Checks FixedRandom against known outputs of the 32-bit Mersenne Twister and pins how bounded and
 * Fixed draws are derived from them. Two tests run a pair of generators from the same seed in
 * step: one makes the call under test, the other draws the raw output from which the expected
 * value is worked out. A call that used up more or fewer outputs than its partner would make later
 * comparisons fail.
 */
using FixedPoint;

namespace Platform.Tests.FixedPoint;

public class FixedRandomTests
{
    [Fact]
    public void Matches_the_reference_generator()
    {
        var rng = new FixedRandom(5489u);
        Assert.Equal(3499211612u, rng.NextUInt32());
        Assert.Equal(581869302u, rng.NextUInt32());
        // Two outputs are drawn already and this skips 9,997, so the next is the 10,000th.
        for (int i = 3; i < 10000; i++) rng.NextUInt32();
        Assert.Equal(4123659995u, rng.NextUInt32());
        // init_genrand(19650218) reference output; a signed seed is taken as its unsigned bits.
        Assert.Equal(new FixedRandom(uint.MaxValue).NextUInt32(), new FixedRandom(-1).NextUInt32());
    }

    [Fact]
    public void Bounded_draws_follow_the_formula_and_exclude_the_upper_bound()
    {
        var reference = new FixedRandom(1234);
        var rng = new FixedRandom(1234);
        var bounds = new (int a, int b)[] { (0, 1), (3, 10), (10, 3), (5, 5), (1, 10001), (-7, 7), (int.MinValue, int.MaxValue), (-100, -99) };
        for (int round = 0; round < 500; round++)
            foreach (var (a, b) in bounds)
            {
                uint r = reference.NextUInt32();
                int lo = Math.Min(a, b), hi = Math.Max(a, b);
                // The shift keeps the cast non-negative: for (3, 10) and r = 41 the result is 3 +
                // 20 % 7 = 9. For the full int range hi - lo wraps to -1, the remainder is 0 and
                // lo comes out.
                int expected = lo == hi ? lo : unchecked(lo + (int)(r >> 1) % (hi - lo));
                int got = rng.Next(a, b);
                Assert.Equal(expected, got);
                if (lo != hi && hi - lo > 0) Assert.InRange(got, lo, hi - 1);
            }
        // Each call consumed exactly one output.
        Assert.Equal(reference.NextUInt32(), rng.NextUInt32());
    }

    [Fact]
    public void Bounds_in_either_order_give_the_same_value()
    {
        var a = new FixedRandom(99);
        var b = new FixedRandom(99);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Next(3, 10), b.Next(10, 3));
    }

    [Fact]
    public void Fixed_draws_lie_in_the_half_open_range_and_share_the_stream()
    {
        var a = new FixedRandom(7);
        var b = new FixedRandom(7);
        for (int i = 0; i < 1000; i++)
        {
            uint r = b.NextUInt32();
            Fixed f = a.NextFixed();
            // The 32 output bits become the fraction unchanged, which keeps f below One.
            Assert.Equal((long)r, f.RawValue);
            Assert.True(f >= Fixed.Zero && f < Fixed.One);
            Fixed g = a.Next(new Fixed(-2), new Fixed(3));
            // Keeps b in step with the one output that a.Next used.
            b.NextUInt32();
            Assert.True(g >= new Fixed(-2) && g < new Fixed(3));
        }
        Assert.Equal(Fixed.One, a.Next(Fixed.One, Fixed.One));
    }

    [Fact]
    public void Same_seed_same_sequence_after_reseed()
    {
        var a = new FixedRandom(42);
        // ToArray draws now; left lazy, the query would run only after the reseed.
        var first = Enumerable.Range(0, 700).Select(_ => a.NextUInt32()).ToArray();
        a.SetSeed(42);
        var again = Enumerable.Range(0, 700).Select(_ => a.NextUInt32()).ToArray();
        Assert.Equal(first, again);
    }
}
