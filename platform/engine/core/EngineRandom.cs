namespace Zorv.Engine;

/// <summary>The engine's random numbers for presentation (never for battle rules); one sequence per process.</summary>
public static class EngineRandom
{
    private static readonly object s_lock = new();
    private static System.Random s_random = new();

    /// <summary>Restarts the sequence from a seed, so that a run can be repeated.</summary>
    public static void InitState(int seed)
    {
        lock (s_lock) s_random = new System.Random(seed);
    }

    /// <summary>An integer from min up to but not including max; min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (s_lock) return s_random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float from min to max, both included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        float t;
        lock (s_lock) t = (float)s_random.NextDouble();
        return minInclusive + (maxInclusive - minInclusive) * t;
    }
}
