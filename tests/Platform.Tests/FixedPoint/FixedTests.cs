/*
 * Pins the arithmetic of Fixed, a signed 64-bit raw value with 32 fraction bits, so that raw 2^32
 * is 1.0. Many expectations are raw numbers, which makes an error in the last bit visible.
 * Rounding differs by operation: conversion to int and multiplication round down, while division
 * and FromFraction truncate towards zero. Results beyond the range stop at MinValue or MaxValue,
 * and a zero divisor gives an answer instead of an exception.
 */
using FixedPoint;

namespace Platform.Tests.FixedPoint;

public class FixedTests
{
    private static Fixed R(long raw) => Fixed.FromRaw(raw);
    private const long One = 1L << 32;

    [Fact]
    public void Conversions_are_exact_from_int_and_floor_to_int()
    {
        Assert.Equal(3L << 32, new Fixed(3).RawValue);
        Assert.Equal(-(7L << 32), ((Fixed)(-7)).RawValue);
        Assert.Equal(int.MinValue, (int)new Fixed(int.MinValue));
        Assert.Equal(int.MaxValue, (int)new Fixed(int.MaxValue));
        // The expected integer is the floor, where a C# cast from double would cut towards zero:
        // -2.5 becomes -3 here, not -2.
        var toInt = new (long raw, int expected)[]
        {
            (One * 5 / 2, 2),        // 2.5
            (-One / 2, -1),          // -0.5 floors to -1
            (-1, -1),                // -epsilon
            (One - 1, 0),
            (-One * 5 / 2, -3),      // -2.5
            (-One, -1),
            (long.MaxValue, int.MaxValue),
            (long.MinValue, int.MinValue),
        };
        foreach (var (raw, expected) in toInt)
        {
            Assert.Equal(expected, (int)R(raw));
            Assert.Equal(expected, R(raw).ToInt());
            Assert.Equal(expected, FixedMath.IntegerPart(R(raw)));
        }
        // 64-bit integers saturate outside the 32 integer bits.
        Assert.Equal(Fixed.MaxValue, new Fixed((long)int.MaxValue + 1));
        Assert.Equal(Fixed.MinValue, new Fixed((long)int.MinValue - 1));
        // In range, the long constructor agrees with the int one.
        Assert.Equal(new Fixed(-5), new Fixed(-5L));
        // Fractions truncate towards zero like the division.
        Assert.Equal(1431655765L, Fixed.FromFraction(1, 3).RawValue);
        // 2^32 / 3 is 1431655765.33, so rounding down would give -1431655766 here.
        Assert.Equal(-1431655765L, Fixed.FromFraction(-1, 3).RawValue);
        Assert.Equal(Fixed.One / new Fixed(100000), Fixed.FromFraction(1, 100000));
        Assert.Equal(-Fixed.One, Fixed.FromFraction(5, 0));
        Assert.Equal(1.5, (Fixed.One + Fixed.Half).ToDouble());
        Assert.Equal("-2.5", R(-One * 5 / 2).ToString());
        // Epsilon is 2^-32, about 2.33e-10, which ten decimals show as a single 2.
        Assert.Equal("0.0000000002", Fixed.Epsilon.ToString());
    }

    [Fact]
    public void Constants()
    {
        Assert.Equal(One, Fixed.One.RawValue);
        Assert.Equal(One / 2, Fixed.Half.RawValue);
        Assert.Equal(0, Fixed.Zero.RawValue);
        Assert.Equal(1, Fixed.Epsilon.RawValue);
        Assert.Equal(long.MaxValue, Fixed.MaxValue.RawValue);
        Assert.Equal(long.MinValue, Fixed.MinValue.RawValue);
    }

    /// <summary>
    /// Raw factors and raw product, floor(a * b / 2^32). For -1 and One / 2 that is floor(-0.5) =
    /// -1, so the product stays below zero. At the top, 46340^2 = 2147395600 is below 2^31 =
    /// 2147483648, while 46341^2 = 2147488281 is above it and saturates.
    /// </summary>
    public static TheoryData<long, long, long> Products => new()
    {
        { One / 2, One / 2, One / 4 },
        { 3 * One, -2 * One, -6 * One },
        { 1, One / 2, 0 },                       // epsilon * 0.5 rounds down to 0
        { -1, One / 2, -1 },                     // -epsilon * 0.5 rounds down to -epsilon
        { 1431655765, 3 * One, 4294967295 },     // (1/3 truncated) * 3 just below 1
        { -1431655765, 3 * One, -4294967295 },
        { long.MaxValue, 2 * One, long.MaxValue },   // saturates
        { long.MinValue, 2 * One, long.MinValue },
        { long.MaxValue, -2 * One, long.MinValue },
        { long.MinValue, -One, long.MaxValue },
        { 46341 * One, 46341 * One, long.MaxValue }, // 46341^2 > 2^31
        { 46340 * One, 46340 * One, 2147395600 * One },
    };

    [Theory]
    [MemberData(nameof(Products))]
    public void Multiply_rounds_down_and_saturates(long a, long b, long expected)
    {
        Assert.Equal(expected, (R(a) * R(b)).RawValue);
        // Swapping the factors must change neither the rounding nor the saturation.
        Assert.Equal(expected, (R(b) * R(a)).RawValue);
    }

    /// <summary>
    /// Raw dividend, divisor and quotient, a * 2^32 / b cut towards zero. One over 100000 * One is
    /// 42949.67 and gives 42949; -1 over 2 * One is -0.5 and gives 0. In the last row raw 2^40 is
    /// 256.0, and -256 / 3 is -85 and a third.
    /// </summary>
    public static TheoryData<long, long, long> Quotients => new()
    {
        { One, 3 * One, 1431655765 },            // 1/3 truncated
        { -One, 3 * One, -1431655765 },          // towards zero, not down
        { One, -3 * One, -1431655765 },
        { 7 * One, 2 * One, 7 * One / 2 },
        { One, 100000 * One, 42949 },
        { 1, 2 * One, 0 },
        { -1, 2 * One, 0 },
        { One, 0, -One },                        // division by zero answers -1
        { 0, 0, -One },
        { long.MinValue, 0, -One },
        { long.MaxValue, One / 2, long.MaxValue }, // overflow saturates
        { long.MinValue, One / 2, long.MinValue },
        { long.MinValue, -1, long.MaxValue },
        { long.MinValue, -One, long.MaxValue },
        { long.MaxValue, -One, -long.MaxValue },
        { 1L << 40, 1L << 40, One },             // dividend beyond 31 bits takes the wide path
        { -(1L << 40), 3 * One, -(85L << 32) - 1431655765 },
    };

    [Theory]
    [MemberData(nameof(Quotients))]
    public void Divide_truncates_towards_zero_and_never_throws(long a, long b, long expected)
    {
        Assert.Equal(expected, (R(a) / R(b)).RawValue);
    }

    [Fact]
    public void Add_subtract_and_negate_saturate()
    {
        Assert.Equal(Fixed.MaxValue, Fixed.MaxValue + Fixed.Epsilon);
        Assert.Equal(Fixed.MinValue, Fixed.MinValue - Fixed.Epsilon);
        Assert.Equal(Fixed.MinValue, Fixed.MinValue + (-Fixed.One));
        Assert.Equal(Fixed.MaxValue, Fixed.MaxValue - (-Fixed.One));
        // MinValue has no positive counterpart, as 2^63 is one past long.MaxValue.
        Assert.Equal(Fixed.MaxValue, -Fixed.MinValue);
        // Evaluated from the left: raw -1, then 0, then -One, with no step saturating. Adding
        // Epsilon to MaxValue first would saturate and end one raw step lower.
        Assert.Equal(-Fixed.One, Fixed.MaxValue + Fixed.MinValue + Fixed.Epsilon - Fixed.One);
        // The int 3 counts as 3.0, not as raw 3.
        Assert.Equal(new Fixed(5), new Fixed(2) + 3);
        Assert.Equal(new Fixed(-1), new Fixed(2) - 3);
        Assert.Equal(Fixed.Half, new Fixed(5) % new Fixed(2) - Fixed.Half);
        // A zero divisor gives zero here, unlike division, which answers -1.
        Assert.Equal(Fixed.Zero, new Fixed(5) % Fixed.Zero);
    }

    [Fact]
    public void Comparisons_order_by_raw_value()
    {
        // Strictly ascending with no duplicates, so comparing two indexes gives the expected
        // answer for the two values.
        Fixed[] sorted = [Fixed.MinValue, -Fixed.One, -Fixed.Epsilon, Fixed.Zero, Fixed.Epsilon, Fixed.Half, Fixed.One, Fixed.MaxValue];
        for (int i = 0; i < sorted.Length; i++)
            for (int j = 0; j < sorted.Length; j++)
            {
                Assert.Equal(i < j, sorted[i] < sorted[j]);
                Assert.Equal(i <= j, sorted[i] <= sorted[j]);
                Assert.Equal(i > j, sorted[i] > sorted[j]);
                Assert.Equal(i >= j, sorted[i] >= sorted[j]);
                Assert.Equal(i == j, sorted[i] == sorted[j]);
                Assert.Equal(i != j, sorted[i] != sorted[j]);
                // Only the sign of CompareTo carries meaning, so both sides are reduced to it.
                Assert.Equal(Math.Sign(i.CompareTo(j)), Math.Sign(sorted[i].CompareTo(sorted[j])));
            }
    }
}
