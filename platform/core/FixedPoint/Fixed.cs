using System.Globalization;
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
        if (denominator == 0) return -One;
        return Saturate(((Int128)numerator << FractionBits) / denominator);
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
    public static Fixed operator /(Fixed a, Fixed b)
    {
        long d = b.RawValue;
        if (d == 0) return new(-OneRaw, false);
        long n = a.RawValue;
        // Fast path: the shifted dividend fits in 64 bits (|a| < 2^31) and the quotient cannot overflow.
        long top = n >> 31;
        if ((top == 0 || top == -1) && d != -1)
            return new((n << FractionBits) / d, false);
        return Saturate(((Int128)n << FractionBits) / d);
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

    internal static Fixed Saturate(Int128 raw)
    {
        if (raw > long.MaxValue) return MaxValue;
        if (raw < long.MinValue) return MinValue;
        return new((long)raw, false);
    }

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
