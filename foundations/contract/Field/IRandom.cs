using FixedPoint;

namespace BattleInterface;

/// <summary>A field's deterministic random source; every draw changes its state.</summary>
public interface IRandom
{
    /// <summary>From the smaller bound (included) to the larger (excluded); equal bounds give that bound.</summary>
    int GetRandNum(int nBound1, int nBound2);

    FixedRandom GetFixedRandom();
}
