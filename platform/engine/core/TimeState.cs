namespace Zorv.Engine;

/// <summary>The clocks of one engine; read through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    private readonly IEngineClock m_clock;
    private float m_timeScale = 1f;
    private float m_fixedDeltaTime;

    internal TimeState(IEngineClock clock, float fixedDeltaTime, float maximumDeltaTime)
    {
        m_clock = clock;
        FixedDeltaTime = fixedDeltaTime;
        MaximumDeltaTime = maximumDeltaTime;
    }

    public IEngineClock Clock => m_clock;

    /// <summary>Real seconds since the engine was made; moves during a frame with a real clock.</summary>
    public double RealTimeSinceStartup => m_clock.Now;

    /// <summary>Scaled seconds since start-up at the beginning of this frame (at the current step during fixed steps).</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime
    {
        get => m_fixedDeltaTime;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "the fixed step must be positive");
            m_fixedDeltaTime = value;
        }
    }

    /// <summary>The longest frame that scaled time is allowed to see (a stall does not flood fixed steps).</summary>
    public float MaximumDeltaTime { get; set; }

    public float TimeScale
    {
        get => m_timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "the time scale must be 0 or more");
            m_timeScale = value;
        }
    }

    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    internal int FixedStepCount { get; set; }
    internal double LastFrameRealTime { get; set; }
}
