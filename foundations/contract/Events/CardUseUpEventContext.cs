namespace BattleInterface;

/// <summary>The players have no cards left.</summary>
public class CardUseUpEventContext : IEventContext
{
    public bool bCardUseUp { get; set; }

    public BattleEventType GetEventType() => BattleEventType.CardUseUp;

    public void Reset()
    {
        bCardUseUp = false;
    }
}
