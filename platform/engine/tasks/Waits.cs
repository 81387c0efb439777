namespace Zorv.Engine;

/// <summary>
/// What a resumable task may yield. Besides these: none waits one frame, another enumerator runs
/// as a nested task, an <see cref="EngineTask"/> waits for that task, an <see cref="AsyncRequest"/>
/// waits until it is done.
/// </summary>
public abstract class TaskWait { }

/// <summary>Waits this many seconds of scaled time (at least one frame).</summary>
public sealed class WaitSeconds(float seconds) : TaskWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time (at least one frame).</summary>
public sealed class WaitRealSeconds(float seconds) : TaskWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds; checked once per frame after the per-frame callbacks.</summary>
public sealed class WaitUntil(Func<bool> condition) : TaskWait
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Waits while the condition holds; checked once per frame after the per-frame callbacks.</summary>
public sealed class WaitWhile(Func<bool> condition) : TaskWait
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Waits until the end of the current frame, after drawing.</summary>
public sealed class WaitFrameEnd : TaskWait
{
    public static readonly WaitFrameEnd Instance = new();
}

/// <summary>Waits until after the next fixed step.</summary>
public sealed class WaitFixedStep : TaskWait
{
    public static readonly WaitFixedStep Instance = new();
}
