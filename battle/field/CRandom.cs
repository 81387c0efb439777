using BattleInterface;
using FixedPoint;

namespace EntityService;

/// <summary>The field's one random source; every draw advances the shared generator.</summary>
public sealed class CRandom : IRandom
{
    private readonly FixedRandom m_fixedRandom;

    public CRandom(int nSeed)
    {
        m_fixedRandom = new FixedRandom(unchecked((uint)nSeed));
    }

    /// <summary>
    /// A draw in [smaller bound, larger bound). Takes exactly one output, also for equal bounds,
    /// so the number of draws stays the same on every client.
    /// </summary>
    public int GetRandNum(int nMin, int nMax) => m_fixedRandom.Next(nMin, nMax);

    public FixedRandom GetFixedRandom() => m_fixedRandom;
}
