using System.Runtime.CompilerServices;

namespace FixedPoint;

/// <summary>
/// Helpers on <see cref="Fixed"/>: square root, lookup-table trigonometry (radians), rounding and
/// comparisons. Integer-only; nothing here throws.
/// </summary>
public static class FixedMath
{
    public static readonly Fixed Pi = Fixed.FromRaw(13493037705L);
    public static readonly Fixed TwoPi = Fixed.FromRaw(26986075409L);
    public static readonly Fixed HalfPi = Fixed.FromRaw(6746518852L);
    /// <summary>pi / 180.</summary>
    public static readonly Fixed Deg2Rad = Fixed.FromRaw(74961321L);
    /// <summary>180 / pi.</summary>
    public static readonly Fixed Rad2Deg = Fixed.FromRaw(246083499208L);

    private const int N = FixedTrigTable.Steps;
    // 2N / pi * 2^62: turns a raw angle into quarter-turn table steps with 32 fraction bits.
    private static readonly Int128 StepsPerRadian62 = Int128.Parse("12025407501443077023729");
    private const long FullTurnSteps = 4L * N << 32;

    /// <summary>
    /// Square root, rounded down (the floor of the exact root of the raw value times 2^32).
    /// A negative argument gives zero.
    /// </summary>
    public static Fixed Sqrt(Fixed value)
    {
        long raw = value.RawValue;
        if (raw <= 0) return Fixed.Zero;
        return Fixed.FromRaw((long)ISqrt((UInt128)(ulong)raw << Fixed.FractionBits));
    }

    /// <summary>
    /// Floor of the square root of a 128-bit integer. A floating-point estimate is corrected with
    /// exact integer arithmetic, so the answer is the exact floor whatever the estimate's rounding.
    /// </summary>
    internal static ulong ISqrt(UInt128 n)
    {
        if (n <= ulong.MaxValue) return ISqrt64((ulong)n);
        ulong hi = (ulong)(n >> 64), lo = (ulong)n;
        if (hi < 1UL << 40)
        {
            // Below 2^104 (every length and root the battle takes) the root is below 2^52 and the
            // estimate from the two halves within a step or two of it; exact 64 x 64 products
            // correct it without the wide conversion and multiplications.
            ulong root = (ulong)Math.Sqrt((double)hi * 18446744073709551616.0 + (double)lo);
            while (SquareExceeds(root, hi, lo)) root--;
            while (!SquareExceeds(root + 1, hi, lo)) root++;
            return root;
        }
        double estimate = Math.Sqrt((double)n);
        // 2^64 (the root of a value near 2^128) does not fit; the correction below walks down.
        ulong r = estimate >= 18446744073709551615.0 ? ulong.MaxValue : (ulong)estimate;
        if (r >= 1UL << 52)
        {
            // Above 2^52 the estimate can be thousands off; one integer Newton step brings it to +-1.
            UInt128 s = ((UInt128)r + n / r) >> 1;
            r = s > ulong.MaxValue ? ulong.MaxValue : (ulong)s;
        }
        while ((UInt128)r * r > n) r--;
        while (r < ulong.MaxValue && (UInt128)(r + 1) * (r + 1) <= n) r++;
        return r;
    }

    /// <summary>Whether r * r exceeds the 128-bit value hi * 2^64 + lo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SquareExceeds(ulong r, ulong hi, ulong lo)
    {
        ulong sh = Math.BigMul(r, r, out ulong sl);
        return sh > hi || (sh == hi && sl > lo);
    }

    private static ulong ISqrt64(ulong n)
    {
        // Below 2^64 the root is below 2^32 and the estimate is within one of it.
        ulong r = (ulong)Math.Sqrt(n);
        if (r > uint.MaxValue) r = uint.MaxValue;
        while (r * r > n) r--;
        while (r < uint.MaxValue && (r + 1) * (r + 1) <= n) r++;
        return r;
    }

    /// <summary>Absolute value; |MinValue| saturates to MaxValue.</summary>
    public static Fixed Abs(Fixed value) => value.RawValue < 0 ? -value : value;

    public static int Sign(Fixed value) => value.RawValue > 0 ? 1 : value.RawValue < 0 ? -1 : 0;

    /// <summary>Largest integer value not above the argument.</summary>
    public static Fixed Floor(Fixed value) => Fixed.FromRaw(value.RawValue & ~Fixed.FractionMask);

    /// <summary>Smallest integer value not below the argument; saturates to the largest integer value.</summary>
    public static Fixed Ceil(Fixed value)
    {
        long floor = value.RawValue & ~Fixed.FractionMask;
        if (floor == value.RawValue) return value;
        return floor == (long.MaxValue & ~Fixed.FractionMask) ? Fixed.FromRaw(floor) : Fixed.FromRaw(floor + Fixed.OneRaw);
    }

    /// <summary>The integer part as the battle uses it: the floor (towards negative infinity).</summary>
    public static int FloorToInt(Fixed value) => (int)(value.RawValue >> Fixed.FractionBits);

    /// <summary>Same as <see cref="FloorToInt"/>: the integer part of a Fixed is its floor.</summary>
    public static int IntegerPart(Fixed value) => (int)(value.RawValue >> Fixed.FractionBits);

    public static int CeilToInt(Fixed value) => (int)(Ceil(value).RawValue >> Fixed.FractionBits);

    /// <summary>Nearest integer value; an exact half goes to the even neighbour (2.5 -> 2, -2.5 -> -2, 3.5 -> 4).</summary>
    public static Fixed Round(Fixed value) => new(RoundToLong(value));

    /// <summary>Nearest integer; an exact half goes to the even neighbour.</summary>
    public static int RoundToInt(Fixed value)
    {
        long r = RoundToLong(value);
        return r > int.MaxValue ? int.MaxValue : (int)r;
    }

    private static long RoundToLong(Fixed value)
    {
        long floor = value.RawValue >> Fixed.FractionBits;
        long frac = value.RawValue & Fixed.FractionMask;
        const long half = Fixed.OneRaw >> 1;
        if (frac > half || (frac == half && (floor & 1) != 0)) return floor + 1;
        return floor;
    }

    public static Fixed Min(Fixed a, Fixed b) => a.RawValue <= b.RawValue ? a : b;
    public static Fixed Max(Fixed a, Fixed b) => a.RawValue >= b.RawValue ? a : b;

    /// <summary>value limited to max, then raised to min (min wins when min > max).</summary>
    public static Fixed Clamp(Fixed value, Fixed min, Fixed max)
    {
        if (value > max) value = max;
        if (value < min) value = min;
        return value;
    }

    /// <summary>a + (b - a) * t, in that order of Fixed operations.</summary>
    public static Fixed Lerp(Fixed a, Fixed b, Fixed t) => a + (b - a) * t;

    // ---- Trigonometry: angles in radians, table of 4096 steps per quarter turn, linear interpolation
    // between entries (interpolation product rounded down).

    public static Fixed Sin(Fixed angle) => SinSteps(AngleToSteps(angle));

    public static Fixed Cos(Fixed angle)
    {
        long steps = AngleToSteps(angle) + ((long)N << 32);
        if (steps >= FullTurnSteps) steps -= FullTurnSteps;
        return SinSteps(steps);
    }

    /// <summary>Sin / Cos with the Fixed division (where the cosine is 0 this answers -1).</summary>
    public static Fixed Tan(Fixed angle) => Sin(angle) / Cos(angle);

    /// <summary>Angle in [0, 4N) table steps with 32 fraction bits.</summary>
    private static long AngleToSteps(Fixed angle)
    {
        long r = angle.RawValue % TwoPi.RawValue;
        if (r < 0) r += TwoPi.RawValue;
        long steps = (long)(((Int128)r * StepsPerRadian62) >> 62);
        if (steps >= FullTurnSteps) steps -= FullTurnSteps;
        return steps;
    }

    private static Fixed SinSteps(long steps)
    {
        int idx = (int)(steps >> 32);
        long frac = steps & Fixed.FractionMask;
        int quadrant = idx >> FixedTrigTable.StepBits;
        int i = idx & (N - 1);
        long[] t = FixedTrigTable.Sin;
        long v = (quadrant & 1) == 0
            ? t[i] + ((t[i + 1] - t[i]) * frac >> 32)
            : t[N - i] + ((t[N - i - 1] - t[N - i]) * frac >> 32);
        return Fixed.FromRaw(quadrant >= 2 ? -v : v);
    }

    /// <summary>Arctangent in (-pi/2, pi/2).</summary>
    public static Fixed Atan(Fixed z)
    {
        if (z.RawValue == 0) return Fixed.Zero;
        bool neg = z.RawValue < 0;
        Fixed a = Abs(z);
        Fixed r = a.RawValue <= Fixed.OneRaw ? AtanUnit(a.RawValue) : HalfPi - AtanUnit((Fixed.One / a).RawValue);
        return neg ? -r : r;
    }

    /// <summary>Angle of the point (x, y) in (-pi, pi]; 0 for (0, 0).</summary>
    public static Fixed Atan2(Fixed y, Fixed x)
    {
        if (x.RawValue == 0 && y.RawValue == 0) return Fixed.Zero;
        Fixed ax = Abs(x), ay = Abs(y);
        Fixed a = ay <= ax ? AtanUnit((ay / ax).RawValue) : HalfPi - AtanUnit((ax / ay).RawValue);
        if (x.RawValue < 0) a = Pi - a;
        return y.RawValue < 0 ? -a : a;
    }

    /// <summary>Arcsine in [-pi/2, pi/2]; the argument is clamped to [-1, 1].</summary>
    public static Fixed Asin(Fixed x)
    {
        x = Clamp(x, -Fixed.One, Fixed.One);
        return Atan2(x, Sqrt(Fixed.One - x * x));
    }

    /// <summary>Arccosine in [0, pi]; the argument is clamped to [-1, 1].</summary>
    public static Fixed Acos(Fixed x)
    {
        x = Clamp(x, -Fixed.One, Fixed.One);
        return Atan2(Sqrt(Fixed.One - x * x), x);
    }

    /// <summary>atan of a raw value in [0, 1] from the table.</summary>
    private static Fixed AtanUnit(long raw)
    {
        if (raw >= Fixed.OneRaw) return Fixed.FromRaw(FixedTrigTable.Atan[N]);
        long pos = raw << FixedTrigTable.StepBits;
        int idx = (int)(pos >> 32);
        long frac = pos & Fixed.FractionMask;
        long[] t = FixedTrigTable.Atan;
        return Fixed.FromRaw(t[idx] + ((t[idx + 1] - t[idx]) * frac >> 32));
    }
}
