namespace Zorv.Engine;

/// <summary>The time of the thread's engine.</summary>
public static class Time
{
    private static TimeState State => Engine.Current.TimeState;

    public static float RealTimeSinceStartup => (float)State.RealTimeSinceStartup;
    public static double RealTimeSinceStartupAsDouble => State.RealTimeSinceStartup;

    /// <summary>Scaled time since start-up.</summary>
    public static float TimeSinceStartup => (float)State.Time;
    public static float UnscaledTime => (float)State.UnscaledTime;

    /// <summary>Scaled length of this frame; the fixed step while fixed-step callbacks run.</summary>
    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime : State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    public static int FrameCount => State.FrameCount;
}
