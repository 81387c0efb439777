using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace FixedPoint;

/// <summary>
/// Signed 64-bit fixed-point number with 32 fraction bits: the only non-integer number type of the
/// battle simulation. Every operation is integer-only, so every client computes the same bits.
/// </summary>
/// <remarks>
/// Rounding and failure rules, fixed once for the whole system:
/// - int to Fixed is exact; Fixed to int is the floor (towards negative infinity, so -0.5 gives -1).
/// - Multiply: the exact 128-bit product shifted right by 32, i.e. rounded towards negative infinity.
/// - Divide: the exact quotient truncated towards zero.
/// - Division by zero answers -1 (so 0 * (1 / 0) is 0 and the unit vector of the zero vector is zero).
/// - Overflow of +, -, *, / and negation saturates at MinValue / MaxValue; nothing here throws.
/// </remarks>
public readonly struct Fixed : IEquatable<Fixed>, IComparable<Fixed>, IComparable
{
    public const int FractionBits = 32;
    internal const long OneRaw = 1L << FractionBits;
    internal const long FractionMask = OneRaw - 1;

    /// <summary>The raw two's-complement value: the number times 2^32.</summary>
    public readonly long RawValue;

    public static readonly Fixed Zero = default;
    public static readonly Fixed One = FromRaw(OneRaw);
    public static readonly Fixed Half = FromRaw(OneRaw >> 1);
    public static readonly Fixed MaxValue = FromRaw(long.MaxValue);
    public static readonly Fixed MinValue = FromRaw(long.MinValue);
    /// <summary>The smallest positive value, 2^-32.</summary>
    public static readonly Fixed Epsilon = FromRaw(1);

    private Fixed(long raw, bool _) => RawValue = raw;

    /// <summary>The exact value of an integer.</summary>
    public Fixed(int value) => RawValue = (long)value << FractionBits;

    /// <summary>The value of a 64-bit integer; saturates outside the range of 32 integer bits.</summary>
    public Fixed(long value)
    {
        if (value > int.MaxValue) RawValue = long.MaxValue;
        else if (value < int.MinValue) RawValue = long.MinValue;
        else RawValue = value << FractionBits;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed FromRaw(long raw) => new(raw, false);

    /// <summary>numerator / denominator, truncated towards zero like the division; -1 for a zero denominator.</summary>
    public static Fixed FromFraction(long numerator, long denominator)
    {
        return new(DivideRaw(numerator, denominator), false);
    }

    public static implicit operator Fixed(int value) => new(value);

    /// <summary>The integer part: the floor of the value.</summary>
    public static explicit operator int(Fixed value) => (int)(value.RawValue >> FractionBits);

    /// <summary>The integer part: the floor of the value.</summary>
    public static explicit operator long(Fixed value) => value.RawValue >> FractionBits;

    /// <summary>The integer part: the floor of the value (towards negative infinity).</summary>
    public int ToInt() => (int)(RawValue >> FractionBits);

    /// <summary>For display and reports only; never feed the result back into the simulation.</summary>
    public double ToDouble() => RawValue / (double)OneRaw;

    /// <summary>For display and reports only; never feed the result back into the simulation.</summary>
    public float ToFloat() => (float)ToDouble();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed operator +(Fixed a, Fixed b)
    {
        long r = unchecked(a.RawValue + b.RawValue);
        // Overflow when both operands have the same sign and the sum has the other one.
        if (((a.RawValue ^ r) & (b.RawValue ^ r)) < 0)
            r = a.RawValue < 0 ? long.MinValue : long.MaxValue;
        return new(r, false);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed operator -(Fixed a, Fixed b)
    {
        long r = unchecked(a.RawValue - b.RawValue);
        if (((a.RawValue ^ b.RawValue) & (a.RawValue ^ r)) < 0)
            r = a.RawValue < 0 ? long.MinValue : long.MaxValue;
        return new(r, false);
    }

    public static Fixed operator -(Fixed a) => new(a.RawValue == long.MinValue ? long.MaxValue : -a.RawValue, false);

    public static Fixed operator +(Fixed a) => a;

    /// <summary>Exact 128-bit product shifted right by 32 (floor); saturates on overflow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Fixed operator *(Fixed a, Fixed b)
    {
        long hi = Math.BigMul(a.RawValue, b.RawValue, out long lo);
        // The result is bits 32..95 of the product; it fits when bits 95..127 are all equal.
        long top = hi >> 31;
        if (top != 0 && top != -1)
            return new(hi < 0 ? long.MinValue : long.MaxValue, false);
        return new((hi << FractionBits) | (long)((ulong)lo >> FractionBits), false);
    }

    /// <summary>Quotient truncated towards zero; -1 when dividing by zero; saturates on overflow.</summary>
    public static Fixed operator /(Fixed a, Fixed b) => new(DivideRaw(a.RawValue, b.RawValue), false);

    /// <summary>(n * 2^32) / d truncated towards zero and saturated; -2^32 for a zero d.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long DivideRaw(long n, long d)
    {
        if (d == 0) return -OneRaw;
        // The shifted dividend fits in 64 bits (|n| < 2^31) and the quotient cannot overflow.
        long top = n >> 31;
        if ((top == 0 || top == -1) && d != -1)
            return (n << FractionBits) / d;
        return DivideWide(n, d);
    }

    /// <summary>The 96-bit dividend |n| * 2^32 over |d| in unsigned arithmetic.</summary>
    private static long DivideWide(long n, long d)
    {
        bool negative = (n ^ d) < 0;
        ulong un = unchecked((ulong)(n < 0 ? -n : n)); // 2^63 for long.MinValue
        ulong ud = unchecked((ulong)(d < 0 ? -d : d));
        ulong q;
        // When the divisor's low zero bits and the dividend's high zero bits together reach 32, the
        // 2^32 factor splits between shifting the dividend up and the divisor down: one 64-bit division.
        int up = Math.Min(BitOperations.LeadingZeroCount(un), FractionBits);
        int down = FractionBits - up;
        if (BitOperations.TrailingZeroCount(ud) >= down)
        {
            q = (un << up) / (ud >> down);
        }
        else
        {
            ulong hi = un >> FractionBits;
            if (hi >= ud) return negative ? long.MinValue : long.MaxValue; // quotient of 2^64 or more
            // One over an odd divisor (every unit vector takes one): 2^64 / d = (2^64 - d) / d + 1.
            if (un == 1UL << FractionBits) q = (0UL - ud) / ud + 1;
            else q = (ulong)(new UInt128(hi, un << FractionBits) / ud); // 128 by 64 bits: cheaper than the signed Int128 one
        }
        if (negative) return q >= 1UL << 63 ? long.MinValue : -(long)q;
        return q > long.MaxValue ? long.MaxValue : (long)q;
    }

    /// <summary>Remainder with the sign of the dividend; 0 for a zero divisor.</summary>
    public static Fixed operator %(Fixed a, Fixed b)
    {
        if (b.RawValue == 0 || b.RawValue == -1) return Zero;
        return new(a.RawValue % b.RawValue, false);
    }

    public static bool operator ==(Fixed a, Fixed b) => a.RawValue == b.RawValue;
    public static bool operator !=(Fixed a, Fixed b) => a.RawValue != b.RawValue;
    public static bool operator <(Fixed a, Fixed b) => a.RawValue < b.RawValue;
    public static bool operator >(Fixed a, Fixed b) => a.RawValue > b.RawValue;
    public static bool operator <=(Fixed a, Fixed b) => a.RawValue <= b.RawValue;
    public static bool operator >=(Fixed a, Fixed b) => a.RawValue >= b.RawValue;

    public bool Equals(Fixed other) => RawValue == other.RawValue;
    public override bool Equals(object? obj) => obj is Fixed f && f.RawValue == RawValue;
    public override int GetHashCode() => RawValue.GetHashCode();
    public int CompareTo(Fixed other) => RawValue.CompareTo(other.RawValue);
    public int CompareTo(object? obj) => obj is Fixed f ? CompareTo(f) : throw new ArgumentException("not a Fixed", nameof(obj));

    /// <summary>Decimal text for debugging (invariant culture, up to 10 fraction digits).</summary>
    public override string ToString()
    {
        decimal d = (decimal)RawValue / OneRaw;
        return decimal.Round(d, 10).ToString("0.##########", CultureInfo.InvariantCulture);
    }
}
