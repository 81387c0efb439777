namespace BattleInterface;

/// <summary>A player plays a card.</summary>
public class UseCardContext : IFrameCommandContext
{
    public uint CardID { get; set; }

    public Vector2 Position { get; set; }

    public uint Angle { get; set; }

    public uint HP { get; set; }

    public uint CampID { get; set; }

    public uint MasterID { get; set; }

    public uint FieldNo { get; set; }

    public bool IsInTrust { get; set; }

    public uint[]? TalentLevel;

    /// <summary>Number of valid entries of <see cref="TalentLevel"/>.</summary>
    public int TalentSize { get; set; }

    /// <summary>Sets the size; above 0 a new array of n zeros, else the old array stays.</summary>
    public void AllocateTalentLevels(int n)
    {
        TalentSize = n;
        if (n > 0)
        {
            TalentLevel = new uint[n];
        }
    }

    public FrameCommandType GetCommandType() => FrameCommandType.FrameCommandType_UseCard;
}
