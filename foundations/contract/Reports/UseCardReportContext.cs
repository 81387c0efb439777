/*
 * Records a played card with its position, angle and owner.
 */
namespace BattleInterface;

/// <summary>A card was played.</summary>
public class UseCardReportContext : ReportContext
{
    public uint CardID { get; set; }

    public Vector2 Position { get; set; }

    public uint Angle { get; set; }

    /// <summary>
    /// Unsigned here, while the damage and cure records hold HP as int, so copying between them
    /// needs a cast.
    /// </summary>
    public uint HP { get; set; }

    public uint CampID { get; set; }

    public uint MasterID { get; set; }

    public override void Reset()
    {
        CardID = 0;
        Position = Vector2.ZERO;
        Angle = 0;
        HP = 0;
        CampID = 0;
        MasterID = 0;
    }
}
