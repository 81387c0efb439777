namespace BattleInterface;

/// <summary>A card is granted to a player by an effect. Reset keeps CampID, CastleID and MasterID: every writer sets them.</summary>
public class AddCardReportContext : ReportContext
{
    public uint SidAdd { get; set; }

    public uint SidBeAffected { get; set; }

    public uint CardID { get; set; }

    public uint CardNum { get; set; }

    public uint CampID { get; set; }

    public uint CastleID { get; set; }

    public uint MasterID { get; set; }

    public uint SpecialEffectID { get; set; }

    public uint CardShowSpecialEffectID { get; set; }

    public override void Reset()
    {
        SidAdd = 0;
        SidBeAffected = 0;
        CardID = 0;
        CardNum = 0;
        SpecialEffectID = 0;
        CardShowSpecialEffectID = 0;
    }
}
