/*
 * Pins the exact raw bits of CustomMath and the value rules of IInt2. Expected values are worked
 * out with integer arithmetic on raw values, because a rounding difference of one bit would count
 * as a change. Normalize is tested twice: on chosen edge cases, and on many random vectors against
 * NormalizeByVectorDivision, which serves as the reference.
 */
using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

public class CustomMathTests
{
    /// <summary>
    /// The raw value of 1: the lower 32 bits hold the fraction.
    /// </summary>
    private const long One = 1L << 32;

    [Fact]
    public void ConstantsAreTheBitsOfTheirFixedOperations()
    {
        // Truncating divisions of the raw value, not the nearest value of a decimal literal.
        Assert.Equal(One / 100000, CustomMath.EPSILON.RawValue);
        Assert.Equal(One / 2, CustomMath.FixedHalf.RawValue);
        Assert.Equal(14 * One / 10, CustomMath.DiagonalCost.RawValue);
        Assert.Equal(One / 1000, CustomMath.MsToSecond.RawValue);
        Assert.Equal(1000 * One, CustomMath.SecondToMs.RawValue);
        Assert.Equal(30 * One, CustomMath.invTimeStep.RawValue);
        Assert.Equal(2 * One, CustomMath.C_E_Val.RawValue);
        // The division comes first: One / 10000 is cut to 429496, and 27183 times that is
        // 11674989768. Multiplying first would give 11675009600.
        Assert.Equal(27183 * (One / 10000), CustomMath.EXP.RawValue);
        Assert.Equal(new FixedVector3(1, 0, 1), CustomMath.XZone);
    }

    /// <summary>
    /// The order shows only when min exceeds max: 5 with min 10 and max 3 is lowered to 3, then
    /// raised to 10.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 3, 10)]
    [InlineData(5, 0, 3, 3)]
    [InlineData(-2, 0, 3, 0)]
    [InlineData(2, 0, 3, 2)]
    public void ClampLimitsToMaxThenRaisesToMin(int value, int min, int max, int expected) =>
        Assert.Equal(expected, CustomMath.Clamp(value, min, max));

    [Fact]
    public void VectorHelpers()
    {
        var tiny = new FixedVector3(Fixed.FromRaw(10), Fixed.Zero, Fixed.Zero);
        // A vector this short normalizes to zero, yet its real length is still handed out.
        Assert.Equal(FixedVector3.Zero, CustomMath.Normalize(tiny, out var mag));
        Assert.Equal(Fixed.FromRaw(10), mag);
        Assert.Equal(new FixedVector3(0, 0, 1), CustomMath.Normalize(new FixedVector3(0, 0, 7), out mag));
        Assert.Equal((Fixed)7, mag);

        var p = new FixedVector3(3, 0, 4);
        // Start and end coincide, so there is no direction to follow, and the factor is 1.
        Assert.Equal((Fixed)1, CustomMath.LineCircleIntersectionFactor(FixedVector3.Zero, p, p, (Fixed)2));
        // From the centre along +x through a circle of radius 50: leaves it half way along 100.
        Assert.Equal(CustomMath.FixedHalf, CustomMath.LineCircleIntersectionFactor(FixedVector3.Zero, FixedVector3.Zero, new FixedVector3(100, 0, 0), (Fixed)50));
        // A segment far outside the circle: the discriminant is clamped to 0, t = -b / len.
        var f = CustomMath.LineCircleIntersectionFactor(FixedVector3.Zero, new FixedVector3(-100, 0, 500), new FixedVector3(100, 0, 500), (Fixed)10);
        // The start lies 100 before the point nearest the centre and the segment is 200 long,
        // giving 100 / 200.
        Assert.Equal(CustomMath.FixedHalf, f);

        // x of the first times z of the second, less z of the first times x of the second: 6 - 4 =
        // 2.
        Assert.Equal((Fixed)(3 * 2 - 4 * 1), CustomMath.det(new FixedVector3(3, 0, 4), new FixedVector3(1, 0, 2)));
        Assert.Equal(new FixedVector2(-6, 4), CustomMath.Cross((Fixed)2, new FixedVector2(2, 3)));
        // Gives (z, 0, -x); the height of 9 is dropped.
        Assert.Equal(new FixedVector3(4, 0, -3), CustomMath.perpendicular(new FixedVector3(3, 9, 4)));
        Assert.Equal(new FixedVector2(3, 4), CustomMath.Abs(new FixedVector2(-3, 4)));
    }

    // Each component over the length, zero for a length at or below EPSILON: the quotients as the
    // vector division gives them.
    private static FixedVector3 NormalizeByVectorDivision(FixedVector3 v, out Fixed magnitude)
    {
        magnitude = v.Magnitude;
        // The comparison is strict, so a length of exactly EPSILON gives zero.
        return magnitude > CustomMath.EPSILON ? v / magnitude : FixedVector3.Zero;
    }

    /// <summary>
    /// Arguments are raw values: the vector, the expected quotients, then the length. The negative
    /// row shows truncation towards zero, as -2576980377.6 becomes -2576980377 and not the next
    /// lower integer. One raw step above EPSILON already gives a full unit vector.
    /// </summary>
    [Theory]
    // 3 / 5 and 4 / 5 truncated towards zero: 12884901888 / 5 and 17179869184 / 5.
    [InlineData(3L * One, 0L, 4L * One, 2576980377L, 0L, 3435973836L, 5L * One)]
    [InlineData(-3L * One, 0L, -4L * One, -2576980377L, 0L, -3435973836L, 5L * One)]
    [InlineData(0L, 0L, -7L * One, 0L, 0L, -One, 7L * One)]
    [InlineData(0L, 2L * One, 0L, 0L, One, 0L, 2L * One)]
    // A length of EPSILON (42949 raw) is not above it.
    [InlineData(42949L, 0L, 0L, 0L, 0L, 0L, 42949L)]
    [InlineData(42950L, 0L, 0L, One, 0L, 0L, 42950L)]
    public void NormalizeDividesEachComponentByTheLength(long x, long y, long z, long ex, long ey, long ez, long len)
    {
        var v = new FixedVector3(Fixed.FromRaw(x), Fixed.FromRaw(y), Fixed.FromRaw(z));
        var n = CustomMath.Normalize(v, out var mag);
        Assert.Equal(len, mag.RawValue);
        Assert.Equal((ex, ey, ez), (n.x.RawValue, n.y.RawValue, n.z.RawValue));
    }

    [Fact]
    public void NormalizeGivesTheVectorDivisionsQuotients()
    {
        var rng = new Random(5);
        long Raw()
        {
            // Mixes zeros, the extreme raw values, lengths around EPSILON, and the whole range
            // where squares can overflow. Half the draws stay within 2^46 raw, which is 16384
            // either way.
            switch (rng.Next(8))
            {
                case 0: return 0;
                case 1: return rng.Next(2) == 0 ? long.MinValue : long.MaxValue;
                case 2: return rng.NextInt64(-100000, 100000);
                case 3: return rng.NextInt64(long.MinValue, long.MaxValue);
                default: return rng.NextInt64(-(1L << 46), 1L << 46);
            }
        }
        for (int i = 0; i < 200000; i++)
        {
            var v = new FixedVector3(Fixed.FromRaw(Raw()), Fixed.FromRaw(Raw()), Fixed.FromRaw(Raw()));
            var want = NormalizeByVectorDivision(v, out var wantMag);
            var got = CustomMath.Normalize(v, out var gotMag);
            Assert.Equal(wantMag, gotMag);
            // The message is built only on a mismatch, which spares formatting three vectors in
            // each of 200000 rounds.
            if (want != got) Assert.Fail($"{v}: {want} / {got}");
        }
    }

    [Fact]
    public void IInt2ValueRules()
    {
        var a = new IInt2(3, -4);
        Assert.Equal(25L, a.sqrMagnitudeLong);
        Assert.Equal(new IInt2(2, -6), a - new IInt2(1, 2));
        // The hash is 147471 - 393268 = -245797. The next line needs unchecked, since its constant
        // products exceed int and have to wrap.
        Assert.Equal(unchecked(3 * 49157 + -4 * 98317), a.GetHashCode());
        Assert.Equal(unchecked(int.MaxValue * 49157 + int.MaxValue * 98317), IInt2.MaxValue.GetHashCode());
        Assert.Equal("(3, -4)", a.ToString());
        // Twice the square of int.MaxValue still fits in a long, whereas int arithmetic would
        // overflow.
        Assert.Equal(9223372028264841218L, IInt2.MaxValue.sqrMagnitudeLong);
    }
}
