namespace Zorv.Battle;

/// <summary>The parameters of a battle to create.</summary>
public class BuildFieldContext
{
    public uint BattleRoomID { get; set; }

    /// <summary>Also the map id under which the world's occupancy block is registered.</summary>
    public uint WorldID { get; set; }

    /// <summary>The battle's id: its key in the host and in every command, report and event.</summary>
    public uint FieldID { get; set; }

    public uint FieldNo { get; set; }

    public int RandSeed { get; set; }

    /// <summary>Copied by the host, not used.</summary>
    public uint CampID { get; set; }

    /// <summary>The field master (the owning player).</summary>
    public uint MasterID { get; set; }
}
