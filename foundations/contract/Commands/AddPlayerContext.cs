/*
 * Carries the ids and two flags of a player's joining as a frame command, which GetCommandType
 * identifies by a fixed value.
 */
namespace BattleInterface;

/// <summary>A player joins the battle.</summary>
public class AddPlayerContext : IFrameCommandContext
{
    public uint FieldNo { get; set; }

    public uint PlayerID { get; set; }

    public uint CampID { get; set; }

    public uint TroopID { get; set; }

    public bool IsDefendMaster { get; set; }

    public bool IsCreateEntity { get; set; }

    public FrameCommandType GetCommandType() => FrameCommandType.FrameCommandType_AddPlayer;
}
