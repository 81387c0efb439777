namespace FixedPoint;

/// <summary>
/// The sine and arctangent tables behind <see cref="FixedMath"/>. Built once from integer series at
/// 62 fraction bits (no floating point), so the bits are the same on every machine.
/// </summary>
internal static class FixedTrigTable
{
    /// <summary>Entries per quarter turn of the sine table, and per unit of the arctangent table.</summary>
    public const int Steps = 4096;
    public const int StepBits = 12;

    private const int Scale = 62;
    // pi / 2 * 2^62, rounded to nearest.
    private static readonly Int128 HalfPi62 = 7244019458077122842L;

    /// <summary>sin(k * (pi/2) / Steps) as raw Fixed, k = 0 .. Steps.</summary>
    public static readonly long[] Sin = BuildSin();

    /// <summary>atan(k / Steps) as raw Fixed radians, k = 0 .. Steps.</summary>
    public static readonly long[] Atan = BuildAtan();

    private static long ToRaw(Int128 v62) => (long)((v62 + ((Int128)1 << (Scale - 33))) >> (Scale - 32));

    private static long[] BuildSin()
    {
        var table = new long[Steps + 1];
        for (int k = 0; k <= Steps; k++)
        {
            // Taylor series x - x^3/3! + x^5/5! ..., all terms at 62 fraction bits.
            Int128 x = HalfPi62 * k / Steps;
            Int128 term = x, sum = x;
            for (int i = 1; term != 0; i++)
            {
                term = ((term * x) >> Scale) * x >> Scale;
                term = -term / ((2 * i) * (2 * i + 1));
                sum += term;
            }
            table[k] = ToRaw(sum);
        }
        table[0] = 0;
        table[Steps] = Fixed.OneRaw;
        return table;
    }

    private static long[] BuildAtan()
    {
        var table = new long[Steps + 1];
        for (int k = 0; k <= Steps; k++)
        {
            // Euler's series for x = k / N: atan(x) = sum over n of t_n with
            // t_0 = x / (1 + x^2) = kN / (k^2 + N^2), t_n = t_(n-1) * 2n k^2 / ((2n + 1)(k^2 + N^2)).
            long kk = (long)k * k, den = kk + (long)Steps * Steps;
            Int128 term = ((Int128)k * Steps << Scale) / den;
            Int128 sum = term;
            for (int n = 1; term != 0; n++)
            {
                term = term * (2 * n) * kk / ((Int128)(2 * n + 1) * den);
                sum += term;
            }
            table[k] = ToRaw(sum);
        }
        return table;
    }
}
