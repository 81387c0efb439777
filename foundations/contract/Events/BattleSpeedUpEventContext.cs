namespace BattleInterface;

/// <summary>The speed-up state change, passed straight to the field (never fired).</summary>
public class BattleSpeedUpEventContext : IEventContext
{
    public bool bLessOne { get; set; }

    public bool bStopBuff { get; set; }

    public int bPlayerId { get; set; }

    public BattleEventType GetEventType() => BattleEventType.BattleSpeedUp;

    public void Reset()
    {
        bLessOne = false;
        bStopBuff = false;
        bPlayerId = 0;
    }
}
