/*
 * Pins the exact results of the two- and three-component fixed-point vectors: unit vectors,
 * lengths, products, operators and wide raw squares. Where truncation matters, expected values are
 * raw integers with 32 fraction bits, so a result one bit off fails. Lengths and squares too large
 * for a Fixed must saturate at its maximum, and division by zero must return a value.
 */
using FixedPoint;

namespace Platform.Tests.FixedPoint;

public class FixedVectorTests
{
    private static Fixed R(long raw) => Fixed.FromRaw(raw);

    /// <summary>
    /// The reciprocal of the length is truncated first and multiplied afterwards, so the error
    /// grows with the component. For length 7, 4294967296 / 7 gives 613566756, and 7 times that is
    /// 4294967292, four raw units below one.
    /// </summary>
    public static TheoryData<int, int, int, long, long, long> UnitVectors => new()
    {
        // (x, y, z) -> raw components of the unit vector: each component times (1 / |v|).
        { 3, 0, 4, 2576980377, 0, 3435973836 },   // 1/5 = 858993459 raw
        { 0, 0, 0, 0, 0, 0 },                     // the zero vector stays zero
        { -3, 0, -4, -2576980377, 0, -3435973836 },
        { 0, 7, 0, 0, 4294967292, 0 },           // 7 * (1/7 truncated) stays below 1
        { 2, 3, 6, 1227133512, 1840700268, 3681400536 }, // |v| = 7
    };

    [Theory]
    [MemberData(nameof(UnitVectors))]
    public void Unit_vector(int x, int y, int z, long ex, long ey, long ez)
    {
        var n = new FixedVector3(x, y, z).Normalized;
        Assert.Equal(new FixedVector3(R(ex), R(ey), R(ez)), n);
        // Rows with y = 0 lie in the x-z plane, so the two-component type must give the same bits
        // from x and z.
        if (y == 0) Assert.Equal(new FixedVector2(R(ex), R(ez)), new FixedVector2(x, z).Normalized);
    }

    [Fact]
    public void Magnitude_and_squares()
    {
        var v = new FixedVector3(3, 4, 12);
        Assert.Equal(new Fixed(13), v.Magnitude);
        Assert.Equal(new Fixed(169), v.SqrMagnitude);
        Assert.Equal(new Fixed(5), new FixedVector2(3, 4).Magnitude);
        Assert.Equal(new Fixed(25), new FixedVector2(-3, -4).SqrMagnitude);
        Assert.Equal(new Fixed(13), FixedVector3.Distance(new FixedVector3(1, 1, 1), new FixedVector3(4, 5, 13)));
        // The root of 2 times 2^32 is about 6074000999.95; the fraction is cut off, not rounded
        // up.
        Assert.Equal(6074000999L, new FixedVector2(1, 1).Magnitude.RawValue);
        // Long vectors: the length is computed wide and does not overflow, the square saturates.
        var big = new FixedVector3(1_000_000_000, 0, 1_000_000_000);
        // This length is about 1.414e9, below the 2^31 limit of a Fixed, while its square, 2e18,
        // is far above it.
        Assert.Equal(6074000999952099384L, big.Magnitude.RawValue);
        Assert.Equal(Fixed.MaxValue, big.SqrMagnitude);
        Assert.Equal(Fixed.MaxValue, FixedVector3.MaxValue.Magnitude);
        Assert.Equal(Fixed.MaxValue, FixedVector3.MinValue.Magnitude);
        // A vector one epsilon long: 1 / |v| saturates, so the unit vector falls short but nothing throws.
        Assert.Equal(new FixedVector3(R(int.MaxValue), Fixed.Zero, Fixed.Zero), new FixedVector3(Fixed.Epsilon, Fixed.Zero, Fixed.Zero).Normalized);
    }

    [Fact]
    public void Dot_cross_and_operators()
    {
        var a = new FixedVector3(1, 2, 3);
        var b = new FixedVector3(4, -5, 6);
        Assert.Equal(new Fixed(12), FixedVector3.Dot(a, b));
        // By hand: (2*6 - 3*(-5), 3*4 - 1*6, 1*(-5) - 2*4) = (27, 6, -13). Swapping the operands
        // would flip the signs.
        Assert.Equal(new FixedVector3(27, 6, -13), FixedVector3.Cross(a, b));
        Assert.Equal(new FixedVector3(5, -3, 9), a + b);
        Assert.Equal(new FixedVector3(-3, 7, -3), a - b);
        Assert.Equal(new FixedVector3(-1, -2, -3), -a);
        Assert.Equal(new FixedVector3(2, 4, 6), a * new Fixed(2));
        Assert.Equal(new FixedVector3(2, 4, 6), new Fixed(2) * a);
        Assert.Equal(new FixedVector3(Fixed.Half, Fixed.One, Fixed.One + Fixed.Half), a / new Fixed(2));
        // Dividing these positive components by zero yields -1 in each place instead of an
        // exception.
        Assert.Equal(new FixedVector3(-1, -1, -1), a / Fixed.Zero);
        Assert.True(a != b);
        Assert.Equal(new Fixed(-13), FixedVector2.Cross(new FixedVector2(1, 2), new FixedVector2(5, -3)));
        Assert.Equal(new Fixed(-1), FixedVector2.Dot(new FixedVector2(1, 2), new FixedVector2(5, -3)));
        Assert.Equal(FixedVector3.Zero, default(FixedVector3));
        Assert.Equal(Fixed.MinValue, FixedVector3.MinValue.x);
        Assert.Equal(Fixed.MaxValue, FixedVector3.MaxValue.z);
        Assert.Equal("(1, -2.5)", new FixedVector2(Fixed.One, new Fixed(-5) / new Fixed(2)).ToString());
    }

    [Fact]
    public void Raw_squares_are_the_wide_squares_of_the_absolute_raw_values()
    {
        // The formula the lengths were first written with, kept as the reference.
        static UInt128 Reference(long raw)
        {
            // Adding 1 before negating keeps long.MinValue in range: -(MinValue + 1) is 2^63 - 1,
            // and the last + 1 is done as ulong, giving 2^63.
            ulong a = raw < 0 ? (ulong)(-(raw + 1)) + 1 : (ulong)raw;
            return (UInt128)a * a;
        }
        Assert.Equal((UInt128)1 << 126, FixedVector3.RawSquare(Fixed.MinValue));   // |-2^63| squared
        Assert.Equal(((UInt128)1 << 126) - ((UInt128)1 << 64) + 1, FixedVector3.RawSquare(Fixed.MaxValue));
        Assert.Equal((UInt128)1 << 64, FixedVector3.RawSquare(-Fixed.One));
        var raws = new List<long> { 0, 1, -1, long.MinValue + 1, 1L << 32, -(1L << 32), (1L << 32) - 1, uint.MaxValue + 1L };
        var random = new Random(36);
        // The shift by 0 to 63 bits spreads the samples over small and large magnitudes; without
        // it nearly all would be close to full width.
        for (int i = 0; i < 100_000; i++) raws.Add(random.NextInt64(long.MinValue, long.MaxValue) >> random.Next(0, 64));
        foreach (long raw in raws) Assert.Equal(Reference(raw), FixedVector3.RawSquare(Fixed.FromRaw(raw)));
    }
}
