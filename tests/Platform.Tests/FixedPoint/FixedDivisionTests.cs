using FixedPoint;

namespace Platform.Tests.FixedPoint;

/// <summary>
/// Division and fractions against a plain Int128 reference: (n * 2^32) / d truncated towards zero,
/// saturated to the 64-bit range, -1 for a zero divisor.
/// </summary>
public class FixedDivisionTests
{
    private const long One = 1L << 32;

    private static long Reference(long n, long d)
    {
        if (d == 0) return -One;
        Int128 q = ((Int128)n << 32) / d;
        if (q > long.MaxValue) return long.MaxValue;
        if (q < long.MinValue) return long.MinValue;
        return (long)q;
    }

    private static void Check(long n, long d)
    {
        long expected = Reference(n, d);
        long got = (Fixed.FromRaw(n) / Fixed.FromRaw(d)).RawValue;
        if (got != expected) Assert.Fail($"{n} / {d}: {got}, expected {expected}");
        got = Fixed.FromFraction(n, d).RawValue;
        if (got != expected) Assert.Fail($"FromFraction({n}, {d}): {got}, expected {expected}");
    }

    [Fact]
    public void Hand_worked_quotients_at_the_edges()
    {
        var cases = new (long n, long d, long expected)[]
        {
            (3 * One, One, 3 * One),                          // exact, dividend beyond 31 bits
            (-3 * One, One, -3 * One),
            (3 * One, -One, -3 * One),
            (-3 * One, -One, 3 * One),
            (One, 1, long.MaxValue),                          // 2^64: saturates
            (-One, 1, long.MinValue),
            (One, -1, long.MinValue),
            (-One, -1, long.MaxValue),
            (One / 2, 1, long.MaxValue),                      // exactly 2^63: one past the top
            (-One / 2, 1, long.MinValue),                     // exactly -2^63: fits
            (One / 2, -1, long.MinValue),
            (-One / 2, -1, long.MaxValue),
            (One / 2 - 1, -1, -(One / 2 - 1) * One),          // largest dividend the -1 divisor keeps
            (long.MinValue, long.MinValue, One),
            (long.MaxValue, long.MaxValue, One),
            (long.MinValue, long.MaxValue, -One),             // 2^95 / (2^63 - 1) = 2^32 + a fraction
            (long.MaxValue, long.MinValue, -(One - 1)),       // (2^63 - 1) / 2^63 of 2^32, truncated
            (long.MaxValue, One, long.MaxValue),
            (long.MinValue, One, long.MinValue),
            (long.MaxValue, 2 * One, (1L << 62) - 1),
            (long.MinValue, 2 * One, -(1L << 62)),
            (long.MinValue, 1L << 62, -2 * One),
            (long.MinValue, -(1L << 62), 2 * One),
            ((One + 1) << 10, One + 1, 1L << 42),             // odd divisor above one, exact
            (-((One + 1) << 10), One + 1, -(1L << 42)),
            (1L << 42, One + 1, (1L << 42) - (1L << 10)),     // 2^74 = (2^32 + 1)(2^42 - 2^10) + 2^10
            (1L << 42, -(One + 1), -((1L << 42) - (1L << 10))),
            (100 * One, 3, long.MaxValue),                    // small odd divisor: saturates
            (One / 2, 3, 3074457345618258602),                // 2^63 / 3 truncated
            (-One / 2, 3, -3074457345618258602),
            (5 * One, 0, -One),
            (long.MinValue, 0, -One),
            (One, 3, 6148914691236517205),                    // one over odd divisors: 2^64 / 3 truncated
            (One, -3, -6148914691236517205),
            (-One, 3, -6148914691236517205),
            (One, One + 1, One - 1),                          // (2^32 + 1)(2^32 - 1) = 2^64 - 1
            (One, long.MaxValue, 2),                          // 2^64 / (2^63 - 1) = 2 and a bit
            (One, -long.MaxValue, -2),
        };
        foreach (var (n, d, expected) in cases)
        {
            Assert.True(expected == (Fixed.FromRaw(n) / Fixed.FromRaw(d)).RawValue, $"{n} / {d}");
            Assert.True(expected == Fixed.FromFraction(n, d).RawValue, $"FromFraction({n}, {d})");
            Assert.Equal(expected, Reference(n, d)); // the reference agrees with the hand-worked values
        }
    }

    [Fact]
    public void Random_pairs_over_all_magnitudes_match_the_wide_reference()
    {
        var random = new Random(33);
        long Magnitude()
        {
            // A random bit length, then random bits; sometimes low zero bits, as whole and half numbers have.
            int bits = random.Next(0, 64);
            long v = bits == 0 ? 0 : (long)((ulong)random.NextInt64() >> (63 - bits) >> 1) | (1L << (bits - 1));
            if (random.Next(3) == 0) v <<= random.Next(0, 40);
            return random.Next(8) == 0 ? ~v : v; // all-ones low bits, the worst case for the digit estimates
        }
        for (int i = 0; i < 1_000_000; i++)
        {
            long n = Magnitude(), d = Magnitude();
            Check(n, d);
            Check(-n, d);
            Check(n, -d);
            Check(-n, -d);
        }
    }

    [Fact]
    public void One_over_any_divisor_matches_the_wide_reference()
    {
        // Unit vectors divide one by a length: odd lengths take their own path.
        var random = new Random(35);
        for (long d = -5000; d <= 5000; d++) Check(One, d);
        for (int b = 1; b < 63; b++)
        {
            for (long k = -3; k <= 3; k++)
            {
                long d = (1L << b) + k;
                Check(One, d);
                Check(-One, d);
                Check(One, -d);
            }
        }
        for (int i = 0; i < 200_000; i++)
        {
            long d = (random.NextInt64(1, long.MaxValue) >> random.Next(0, 63)) | 1;
            Check(One, d);
            Check(-One, d);
            Check(One, -d);
            Check(-One, -d);
        }
        Check(One, long.MinValue);
        Check(-One, long.MinValue);
    }

    [Fact]
    public void Quotients_next_to_the_saturation_bound_match_the_wide_reference()
    {
        var random = new Random(34);
        for (int i = 0; i < 200_000; i++)
        {
            long d = random.NextInt64(1, long.MaxValue) >> random.Next(0, 63);
            if (d == 0) d = 1;
            // The dividend whose quotient is about 2^63: d * 2^31, where it fits.
            Int128 edge = (Int128)d << 31;
            if (edge > long.MaxValue) edge = long.MaxValue;
            for (long delta = -2; delta <= 2; delta++)
            {
                Int128 n = edge + delta;
                if (n > long.MaxValue) continue;
                Check((long)n, d);
                Check(-(long)n, d);
                Check((long)n, -d);
                Check(-(long)n, -d);
            }
            Check(long.MinValue, d);
            Check(long.MinValue, -d);
            Check(d, long.MinValue);
        }
    }
}
