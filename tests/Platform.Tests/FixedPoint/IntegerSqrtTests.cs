using FixedPoint;

namespace Platform.Tests.FixedPoint;

/// <summary>The integer square root against the digit-by-digit one it replaced: same bits everywhere.</summary>
public class IntegerSqrtTests
{
    // The earlier digit-by-digit root, kept as the reference.
    private static ulong Reference(UInt128 n)
    {
        if (n == 0) return 0;
        int shift = (127 - (int)UInt128.LeadingZeroCount(n)) & ~1;
        UInt128 bit = (UInt128)1 << shift;
        UInt128 res = 0;
        while (bit != 0)
        {
            UInt128 t = res + bit;
            if (n >= t) { n -= t; res = (res >> 1) + bit; }
            else res >>= 1;
            bit >>= 2;
        }
        return (ulong)res;
    }

    private static IEnumerable<UInt128> EdgeValues()
    {
        yield return 0;
        yield return UInt128.MaxValue;
        yield return UInt128.MaxValue - 1;
        yield return ulong.MaxValue;
        yield return (UInt128)ulong.MaxValue + 1;
        yield return (UInt128)ulong.MaxValue * ulong.MaxValue;     // (2^64-1)^2
        yield return (UInt128)ulong.MaxValue * ulong.MaxValue - 1;
        yield return (UInt128)ulong.MaxValue * ulong.MaxValue + 1;
        // Around every power of two and around squares of roots near powers of two, where a
        // floating-point estimate rounds across the true root.
        for (int b = 0; b < 128; b++)
        {
            UInt128 p = (UInt128)1 << b;
            yield return p - 1; yield return p; yield return p + 1;
        }
        for (int b = 1; b <= 64; b++)
        {
            for (long d = -3; d <= 3; d++)
            {
                UInt128 k = ((UInt128)1 << b) + (UInt128)(Int128)d;
                if (b == 64 && d >= 0) continue;   // root must fit in 64 bits
                UInt128 sq = k * k;
                yield return sq; yield return sq - 1; yield return sq + 1; yield return sq + 2 * k;
            }
        }
        // Fixed-point shapes: a raw value shifted up by the fraction bits, and three raw squares.
        yield return (UInt128)(ulong)long.MaxValue << 32;
        yield return (UInt128)(ulong)long.MaxValue * (ulong)long.MaxValue * 3;
        ulong minAbs = 1UL << 63;                                 // |long.MinValue|
        yield return (UInt128)minAbs * minAbs * 3;
    }

    [Fact]
    public void Matches_the_digit_by_digit_root_on_edges_and_random_values()
    {
        var failures = new List<string>();
        void Check(UInt128 n)
        {
            ulong want = Reference(n), got = FixedMath.ISqrt(n);
            if (want != got && failures.Count < 10) failures.Add($"n {n}: {got}, expected {want}");
        }

        foreach (UInt128 n in EdgeValues()) Check(n);

        var rng = new Random(33);
        for (int i = 0; i < 200_000; i++)
        {
            // A random width, so small, middle and full-width values all come up.
            int bits = rng.Next(1, 129);
            UInt128 n = new((ulong)rng.NextInt64() ^ ((ulong)rng.Next() << 63), (ulong)rng.NextInt64() ^ ((ulong)rng.Next() << 63));
            n = bits == 128 ? n : n & (((UInt128)1 << bits) - 1);
            Check(n);
            ulong k = (ulong)(n >> 64) | 1;              // and exact squares near it
            UInt128 sq = (UInt128)k * k;
            Check(sq); Check(sq - 1); Check(sq + 1);
            // Squares of roots between 2^32 and 2^52 (every battle length), whose low half a
            // floating-point estimate rounds either way.
            ulong m = (ulong)rng.NextInt64(1L << 32, 1L << 52);
            UInt128 msq = (UInt128)m * m;
            Check(msq); Check(msq - 1); Check(msq + 1);
        }
        Assert.Empty(failures);
    }
}
