namespace BattleInterface;

/// <summary>A buff is about to be added (vote).</summary>
public class AddBuffEventContext : IEventContext
{
    public uint BuffFlag { get; set; }

    public BattleEventType GetEventType() => BattleEventType.EventType_AddBuff;

    public void Reset()
    {
        BuffFlag = 0;
    }
}
