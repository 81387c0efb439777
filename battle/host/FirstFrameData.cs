namespace Zorv.Battle;

/// <summary>
/// The reports of a battle's first frame, delivered as they arrive. The battle thread sets
/// <see cref="bFinished"/> (release) once it adds nothing more; the main thread reads it (acquire)
/// before it drains the queue, so it never drops a batch that still holds undelivered reports.
/// </summary>
public sealed class FirstFrameData
{
    public bool bFinished;
    public BattleEventFrameData frameEvents = new();

    public bool Create() => frameEvents.Create();

    public void Release() => frameEvents.Release();
}
