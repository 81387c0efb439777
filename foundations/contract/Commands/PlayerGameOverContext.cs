namespace BattleInterface;

/// <summary>One player's side is given up.</summary>
public class PlayerGameOverContext : IFrameCommandContext
{
    public uint masterid { get; set; }

    public FrameCommandType GetCommandType() => FrameCommandType.FrameCommandType_PlayerGameOver;
}
