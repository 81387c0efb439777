namespace BattleInterface;

/// <summary>A change of the speed-up state (only one player still holds cards).</summary>
public class BattleSpeedUpContext : IFrameCommandContext
{
    public bool bLessOne { get; set; }

    public bool bStopBuff { get; set; }

    /// <summary>Master id of the player that still holds cards.</summary>
    public int bPlayerId { get; set; }

    public FrameCommandType GetCommandType() => FrameCommandType.FrameCommandType_LessOnePlayerOwnerCard;
}
