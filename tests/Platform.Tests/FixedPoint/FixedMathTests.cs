/*
 * Checks FixedMath on raw values whose low 32 bits hold the fraction. Roots and roundings are
 * compared with exact integers, from tables read through MemberData and from a BigInteger check on
 * random input. Trigonometry is held in three ways: within a tolerance of System.Math, exactly at
 * special points, and by a hash over the raw results. The tolerances catch wrong values, while the
 * hash catches small changes that the tolerances would let through.
 */
using FixedPoint;

namespace Platform.Tests.FixedPoint;

public class FixedMathTests
{
    private static Fixed R(long raw) => Fixed.FromRaw(raw);
    private const long One = 1L << 32;

    /// <summary>
    /// Pairs of raw input and raw root. With 32 fraction bits the raw root is floor(sqrt(raw *
    /// 2^32)): 4.0 is raw 2^34, the product is 2^66 and its root 2^33, which is 2.0.
    /// </summary>
    public static TheoryData<long, long> Roots => new()
    {
        { 4 * One, 2 * One },
        { 2 * One, 6074000999 },          // floor(sqrt(2) * 2^32)
        { One / 4, One / 2 },
        { One, One },
        { 1, 65536 },                     // sqrt(2^-32) = 2^-16
        { 3, 113511 },                    // floor(sqrt(3 * 2^32))
        { 0, 0 },
        { -One, 0 },                      // negative gives zero, no throw
        { long.MinValue, 0 },
        { long.MaxValue, 199032864766430 },
        { 10000L * 10000 * One, 10000 * One },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void Sqrt_rounds_down(long raw, long expected)
    {
        Assert.Equal(expected, FixedMath.Sqrt(R(raw)).RawValue);
    }

    [Fact]
    public void Sqrt_is_the_floor_of_the_exact_root()
    {
        var rng = new FixedRandom(77u);
        for (int i = 0; i < 2000; i++)
        {
            // The two draws overlap at bit 31 and fill bits 0 to 62, so raw is never negative.
            long raw = ((long)rng.NextUInt32() << 31) | rng.NextUInt32();
            long root = FixedMath.Sqrt(R(raw)).RawValue;
            // Takes up to 95 bits, hence BigInteger.
            var n = (System.Numerics.BigInteger)raw << 32;
            Assert.True((System.Numerics.BigInteger)root * root <= n, $"raw {raw}");
            // Together with root * root <= n this pins the floor: the root's square fits and that
            // of the next raw value does not.
            Assert.True((System.Numerics.BigInteger)(root + 1) * (root + 1) > n, $"raw {raw}");
        }
    }

    /// <summary>
    /// The first number is a raw value, the second a plain whole number.
    /// </summary>
    public static TheoryData<long, long> Rounds => new()
    {
        { One * 5 / 2, 2 },        // 2.5 -> 2
        { One * 7 / 2, 4 },        // 3.5 -> 4
        { One / 2, 0 },            // 0.5 -> 0
        { One * 3 / 2, 2 },        // 1.5 -> 2
        { -One / 2, 0 },           // -0.5 -> 0
        { -One * 3 / 2, -2 },      // -1.5 -> -2
        { -One * 5 / 2, -2 },      // -2.5 -> -2
        { -One * 7 / 2, -4 },      // -3.5 -> -4
        { One * 5 / 2 + 1, 3 },    // just above a half goes up
        { One * 5 / 2 - 1, 2 },
        { -One * 5 / 2 - 1, -3 },
        { -One * 5 / 2 + 1, -2 },
        { -1, 0 },
        { 3 * One, 3 },
        { long.MaxValue, int.MaxValue },   // saturates instead of wrapping
        { long.MinValue, int.MinValue },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void Round_sends_halves_to_even(long raw, long expected)
    {
        Assert.Equal((int)expected, FixedMath.RoundToInt(R(raw)));
        // The whole number nearest to long.MaxValue is 2^31, which Fixed can't hold, so only
        // RoundToInt is checked there.
        if (raw != long.MaxValue) Assert.Equal(new Fixed(expected), FixedMath.Round(R(raw)));
    }

    [Fact]
    public void Floor_ceil_abs_min_max_clamp()
    {
        var cases = new (long raw, long floor, long ceil)[]
        {
            (-One / 2, -One, 0),
            (One / 2, 0, One),
            (-One, -One, -One),
            (2 * One + 1, 2 * One, 3 * One),
            (-1, -One, 0),
            (long.MaxValue, long.MaxValue & ~(One - 1), long.MaxValue & ~(One - 1)),
        };
        // The ceiling of long.MaxValue would be 2^31, out of range, so its row expects the largest
        // whole number, 2^31 - 1, for both.
        foreach (var (raw, floor, ceil) in cases)
        {
            Assert.Equal(floor, FixedMath.Floor(R(raw)).RawValue);
            Assert.Equal(ceil, FixedMath.Ceil(R(raw)).RawValue);
            // The arithmetic shift keeps the sign: -One >> 32 is -1.
            Assert.Equal((int)(floor >> 32), FixedMath.FloorToInt(R(raw)));
            Assert.Equal((int)(ceil >> 32), FixedMath.CeilToInt(R(raw)));
        }
        // The true result, 2^31, is one step past MaxValue, so it saturates.
        Assert.Equal(Fixed.MaxValue, FixedMath.Abs(Fixed.MinValue));
        Assert.Equal(Fixed.Half, FixedMath.Abs(-Fixed.Half));
        Assert.Equal(-Fixed.One, FixedMath.Min(-Fixed.One, Fixed.One));
        Assert.Equal(Fixed.One, FixedMath.Max(-Fixed.One, Fixed.One));
        Assert.Equal(new Fixed(10), FixedMath.Clamp(new Fixed(5), new Fixed(10), new Fixed(3))); // min wins
        Assert.Equal(new Fixed(3), FixedMath.Clamp(new Fixed(5), new Fixed(0), new Fixed(3)));
        Assert.Equal(-1, FixedMath.Sign(-Fixed.Epsilon));
        Assert.Equal(0, FixedMath.Sign(Fixed.Zero));
    }

    [Fact]
    public void Trigonometry_is_close_to_the_true_functions()
    {
        for (int deg = -720; deg <= 720; deg += 5)
        {
            // The reference takes this angle converted back to double, so the rounding of the
            // degree conversion doesn't count as an error of Sin or Cos.
            Fixed a = new Fixed(deg) * FixedMath.Deg2Rad;
            double rad = a.ToDouble();
            Assert.InRange(FixedMath.Sin(a).ToDouble() - Math.Sin(rad), -3e-8, 3e-8);
            Assert.InRange(FixedMath.Cos(a).ToDouble() - Math.Cos(rad), -3e-8, 3e-8);
        }
        for (int i = -200; i <= 200; i++)
        {
            Fixed x = new Fixed(i) / new Fixed(50);
            // The remainder takes the sign of i, so y runs from -6 to 2: i = 1 gives 1/3 and i =
            // -1 gives -13/3.
            Fixed y = new Fixed(i * 7 % 13 - 6) / new Fixed(3);
            Assert.InRange(FixedMath.Atan(x).ToDouble() - Math.Atan(x.ToDouble()), -3e-8, 3e-8);
            Assert.InRange(FixedMath.Atan2(y, x).ToDouble() - Math.Atan2(y.ToDouble(), x.ToDouble()), -3e-7, 3e-7);
            // Keeps x within -1 to 1, since Math.Asin and Math.Acos return NaN beyond it.
            if (i >= -50 && i <= 50)
            {
                Assert.InRange(FixedMath.Asin(x).ToDouble() - Math.Asin(x.ToDouble()), -2e-6, 2e-6);
                Assert.InRange(FixedMath.Acos(x).ToDouble() - Math.Acos(x.ToDouble()), -2e-6, 2e-6);
            }
        }
        Assert.InRange(FixedMath.Tan(FixedMath.Pi / new Fixed(4)).ToDouble(), 1 - 1e-6, 1 + 1e-6);
        // The two cosines path planning takes from the table.
        Assert.InRange(FixedMath.Cos(new Fixed(80) * FixedMath.Deg2Rad).ToDouble(), 0.1736480, 0.1736484);
        Assert.InRange(FixedMath.Cos(new Fixed(175) * FixedMath.Deg2Rad).ToDouble(), -0.9961949, -0.9961945);
    }

    [Fact]
    public void Trigonometry_exact_points_and_edges()
    {
        Assert.Equal(Fixed.Zero, FixedMath.Sin(Fixed.Zero));
        Assert.Equal(Fixed.One, FixedMath.Cos(Fixed.Zero));
        Assert.Equal(Fixed.Zero, FixedMath.Atan2(Fixed.Zero, Fixed.Zero));
        Assert.Equal(Fixed.Zero, FixedMath.Atan2(Fixed.Zero, Fixed.One));
        Assert.Equal(FixedMath.Pi, FixedMath.Atan2(Fixed.Zero, -Fixed.One));
        Assert.Equal(FixedMath.HalfPi, FixedMath.Atan2(Fixed.One, Fixed.Zero));
        Assert.Equal(-FixedMath.HalfPi, FixedMath.Atan2(-Fixed.One, Fixed.Zero));
        Assert.Equal(FixedMath.HalfPi, FixedMath.Asin(new Fixed(3)));   // clamped to 1
        Assert.Equal(FixedMath.Pi, FixedMath.Acos(-Fixed.One));
        // Extreme angles reduce without overflow.
        Assert.InRange(FixedMath.Sin(Fixed.MaxValue).ToDouble(), -1.0, 1.0);
        Assert.InRange(FixedMath.Cos(Fixed.MinValue).ToDouble(), -1.0, 1.0);
    }

    [Fact]
    public void Trigonometry_bits_are_pinned()
    {
        // Any change in the tables, the interpolation or the range reduction changes this value, and
        // with it every client's battle: change it only on purpose.
        ulong h = 14695981039346656037UL;
        // The angles run from about -14.4 to 14.4 radians, more than two turns each way, so range
        // reduction is covered for both signs.
        for (long i = -5000; i < 5000; i++)
        {
            Fixed a = Fixed.FromRaw(i * 12345677L);
            // The order of the four results is part of the hash. The second argument of Atan2 is
            // never zero, as 7777 * i can't be -3.
            foreach (var v in new[] { FixedMath.Sin(a), FixedMath.Cos(a), FixedMath.Atan(a), FixedMath.Atan2(a, Fixed.FromRaw(i * 7777L + 3)) })
                h = (h ^ (ulong)v.RawValue) * 1099511628211UL;
        }
        Assert.Equal(12024562402247443682UL, h);
    }
}
