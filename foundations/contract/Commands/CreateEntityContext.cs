namespace BattleInterface;

/// <summary>Creates one unit; also the creation record every unit keeps for its whole life.</summary>
public class CreateEntityContext : IFrameCommandContext
{
    public uint EntityID { get; set; }

    public Vector2 Position;

    public uint Angle { get; set; }

    public uint CampID { get; set; }

    public uint MasterID { get; set; }

    public uint FieldNo { get; set; }

    public uint CardID { get; set; }

    public uint[]? TalentLevel;

    /// <summary>Number of valid entries of <see cref="TalentLevel"/>.</summary>
    public int TalentSize;

    public Vector2 PositionAux { get; set; }

    public FrameCommandType GetCommandType() => FrameCommandType.FrameCommandType_CreateEntity;
}
