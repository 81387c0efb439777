using System.Diagnostics;

namespace Zorv.Engine;

/// <summary>The source of the engine's real time, in seconds since it was made.</summary>
public interface IEngineClock
{
    double Now { get; }
}

/// <summary>Wall time from a stopwatch.</summary>
public sealed class RealClock : IEngineClock
{
    private readonly Stopwatch m_watch = Stopwatch.StartNew();
    public double Now => m_watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told: frames of tests and simulated runs take exactly the time given.</summary>
public sealed class ManualClock : IEngineClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
