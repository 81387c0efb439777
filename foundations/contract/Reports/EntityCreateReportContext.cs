/*
 * Describes a unit as it appears, gathering its identity, position, owner and HP in one record;
 * Reset clears all nine values, so one that a writer skips reads as blank and not as the previous
 * unit's.
 */
namespace BattleInterface;

/// <summary>A unit appeared.</summary>
public class EntityCreateReportContext : ReportContext
{
    public uint EntityType { get; set; }

    public uint EntityID { get; set; }

    public uint Sid { get; set; }

    public Vector2 Position { get; set; }

    public uint CampID { get; set; }

    public uint MasterID { get; set; }

    public uint FieldNo { get; set; }

    public uint CardID { get; set; }

    public int Hp { get; set; }

    public override void Reset()
    {
        EntityType = 0;
        EntityID = 0;
        Sid = 0;
        Position = Vector2.ZERO;
        CampID = 0;
        MasterID = 0;
        FieldNo = 0;
        CardID = 0;
        Hp = 0;
    }
}
