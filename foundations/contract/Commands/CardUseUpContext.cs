namespace BattleInterface;

/// <summary>The players have no cards left.</summary>
public class CardUseUpContext : IFrameCommandContext
{
    public bool bCardUseUp { get; set; }

    public FrameCommandType GetCommandType() => FrameCommandType.FrameCommandType_CardUseUp;
}
