namespace BattleInterface;

/// <summary>An event record; the pool resets a recycled record before handing it out.</summary>
public interface IEventContext
{
    BattleEventType GetEventType();

    void Reset();
}
