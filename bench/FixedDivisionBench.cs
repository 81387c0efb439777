using BenchmarkDotNet.Attributes;
using FixedPoint;

namespace Bench;

/// <summary>
/// Fixed division against the formula it replaced (the dividend widened to Int128 whenever it is
/// 0.5 or more), same operands in the same run (Ratio column). Time per division.
/// Operands: Small, dividends below 0.5 (the 64-bit path of both); GridCell, positions up to 10,000
/// over the 100-unit node size; WideOdd, dividends of 1 to 2^20 over divisors of 1/16 to 16 with odd
/// low bits; Mixed, random magnitudes of both.
/// dotnet run -c Release --project bench -- --filter '*FixedDivisionBench*'
/// </summary>
public class FixedDivisionBench
{
    public enum Operands { Small, GridCell, WideOdd, Mixed }

    private const int Count = 4096;

    [Params(Operands.Small, Operands.GridCell, Operands.WideOdd, Operands.Mixed)]
    public Operands Kind;

    private Fixed[] m_n = [];
    private Fixed[] m_d = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        m_n = new Fixed[Count];
        m_d = new Fixed[Count];
        for (int i = 0; i < Count; i++)
        {
            long sign = random.Next(2) == 0 ? 1 : -1;
            (long n, long d) = Kind switch
            {
                Operands.Small => (random.NextInt64(-(1L << 31), 1L << 31), random.NextInt64(1L << 28, 1L << 36)),
                Operands.GridCell => (sign * random.NextInt64(1L << 31, 10_000L << 32), 100L << 32),
                Operands.WideOdd => (sign * random.NextInt64(1L << 32, 1L << 52), random.NextInt64(1L << 28, 1L << 36) | 1),
                _ => (random.NextInt64() >> random.Next(0, 63), (random.NextInt64() >> random.Next(0, 63)) | 1),
            };
            m_n[i] = Fixed.FromRaw(n);
            m_d[i] = Fixed.FromRaw(d);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public long Int128Formula()
    {
        long sum = 0;
        Fixed[] n = m_n, d = m_d;
        for (int i = 0; i < n.Length; i++) sum += OldDivide(n[i].RawValue, d[i].RawValue);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public long Operator()
    {
        long sum = 0;
        Fixed[] n = m_n, d = m_d;
        for (int i = 0; i < n.Length; i++) sum += (n[i] / d[i]).RawValue;
        return sum;
    }

    private static long OldDivide(long n, long d)
    {
        if (d == 0) return -(1L << 32);
        long top = n >> 31;
        if ((top == 0 || top == -1) && d != -1)
            return (n << 32) / d;
        Int128 q = ((Int128)n << 32) / d;
        return q > long.MaxValue ? long.MaxValue : q < long.MinValue ? long.MinValue : (long)q;
    }
}
