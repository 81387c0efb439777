namespace FixedPoint;

/// <summary>
/// The battle's random generator: the 32-bit Mersenne Twister (MT19937), seeded per battle field.
/// Every draw consumes exactly one 32-bit output, so the stream depends only on the seed and the
/// order of calls. Not thread-safe: one battle field, one thread.
/// </summary>
public sealed class FixedRandom
{
    private const int N = 624;
    private const int M = 397;
    private const uint MatrixA = 0x9908b0dfU;
    private const uint UpperMask = 0x80000000U;
    private const uint LowerMask = 0x7fffffffU;

    private readonly uint[] m_mt = new uint[N];
    private int m_index;

    /// <summary>Seeds with the standard MT19937 initialisation (init_genrand).</summary>
    public FixedRandom(uint seed) => SetSeed(seed);

    /// <summary>Seeds with the bits of the signed seed taken as an unsigned 32-bit value.</summary>
    public FixedRandom(int seed) : this(unchecked((uint)seed)) { }

    public void SetSeed(uint seed)
    {
        m_mt[0] = seed;
        for (int i = 1; i < N; i++)
            m_mt[i] = unchecked(1812433253U * (m_mt[i - 1] ^ (m_mt[i - 1] >> 30)) + (uint)i);
        m_index = N;
    }

    /// <summary>The next 32-bit output (genrand_int32).</summary>
    public uint NextUInt32()
    {
        if (m_index >= N) Twist();
        uint y = m_mt[m_index++];
        y ^= y >> 11;
        y ^= (y << 7) & 0x9d2c5680U;
        y ^= (y << 15) & 0xefc60000U;
        y ^= y >> 18;
        return y;
    }

    /// <summary>
    /// A draw from the smaller bound (included) to the larger bound (excluded); the bounds may come in
    /// either order and equal bounds give that bound. lo + ((output >> 1) mod (hi - lo)) in wrapping
    /// 32-bit arithmetic. Always consumes one output.
    /// </summary>
    public int Next(int nMin, int nMax)
    {
        uint r = NextUInt32();
        int lo = Math.Min(nMin, nMax), hi = Math.Max(nMin, nMax);
        int range = unchecked(hi - lo);
        if (range == 0) return lo;
        // A range past 2^31 wraps negative; the remainder then keeps the dividend's sign, as in 32-bit C.
        return unchecked(lo + (int)(r >> 1) % range);
    }

    /// <summary>A value in [0, 1): the 32-bit output taken as the fraction bits. Consumes one output.</summary>
    public Fixed NextFixed() => Fixed.FromRaw(NextUInt32());

    /// <summary>min + (max - min) * a value in [0, 1); the larger bound is excluded. Consumes one output.</summary>
    public Fixed Next(Fixed min, Fixed max)
    {
        Fixed f = NextFixed();
        Fixed lo = FixedMath.Min(min, max), hi = FixedMath.Max(min, max);
        return lo + (hi - lo) * f;
    }

    private void Twist()
    {
        uint[] mt = m_mt;
        int k;
        uint y;
        for (k = 0; k < N - M; k++)
        {
            y = (mt[k] & UpperMask) | (mt[k + 1] & LowerMask);
            mt[k] = mt[k + M] ^ (y >> 1) ^ ((y & 1U) != 0 ? MatrixA : 0U);
        }
        for (; k < N - 1; k++)
        {
            y = (mt[k] & UpperMask) | (mt[k + 1] & LowerMask);
            mt[k] = mt[k + (M - N)] ^ (y >> 1) ^ ((y & 1U) != 0 ? MatrixA : 0U);
        }
        y = (mt[N - 1] & UpperMask) | (mt[0] & LowerMask);
        mt[N - 1] = mt[M - 1] ^ (y >> 1) ^ ((y & 1U) != 0 ? MatrixA : 0U);
        m_index = 0;
    }
}
