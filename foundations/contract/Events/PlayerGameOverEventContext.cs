namespace BattleInterface;

/// <summary>A player's side was given up.</summary>
public class PlayerGameOverEventContext : IEventContext
{
    public uint masterid { get; set; }

    public BattleEventType GetEventType() => BattleEventType.PlayerGameOver;

    public void Reset()
    {
        masterid = 0;
    }
}
