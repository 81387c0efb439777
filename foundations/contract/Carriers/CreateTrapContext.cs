namespace BattleInterface;

/// <summary>The parameters of a trap to create.</summary>
public class CreateTrapContext
{
    public uint TrapID { get; set; }

    public Vector2 Position { get; set; }

    public uint CampID { get; set; }

    public uint MasterID { get; set; }

    public uint FieldNo { get; set; }

    public uint CreateFrameNo { get; set; }

    /// <summary>Milliseconds; the trap raises a negative or shorter value to one frame time.</summary>
    public int LifeTime { get; set; }
}
