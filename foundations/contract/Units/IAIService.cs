namespace BattleInterface;

/// <summary>A field's AI service and AI part factory.</summary>
public interface IAIService
{
    bool Create();

    void Close();

    void OnUpdate();

    /// <summary>Null on failure.</summary>
    IAIPart? CreateAIPart(IEntity entity);

    void AddCounterObserver(EnCounterType type, IEntity entity);

    void RemoveCounterObserver(IEntity entity);

    void UpdateCounter(EnCounterType type, int value);
}
