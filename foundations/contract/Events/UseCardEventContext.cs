namespace BattleInterface;

/// <summary>A card is about to be carried out. Reset keeps castleID: every writer sets it.</summary>
public class UseCardEventContext : IEventContext
{
    public uint MasterID { get; set; }

    public uint CradID { get; set; }

    public uint castleID { get; set; }

    public BattleEventType GetEventType() => BattleEventType.UseCard;

    public void Reset()
    {
        MasterID = 0;
        CradID = 0;
    }
}
