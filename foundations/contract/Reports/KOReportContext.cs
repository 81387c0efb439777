namespace BattleInterface;

/// <summary>A camp's base fell.</summary>
public class KOReportContext : ReportContext
{
    /// <summary>Master id of the killer's side; 0 when a player gave up.</summary>
    public uint Winner { get; set; }

    public uint Loser { get; set; }

    public uint casltID { get; set; }

    public bool autoDead { get; set; }

    public override void Reset()
    {
        Winner = 0;
        Loser = 0;
        casltID = 0;
        autoDead = false;
    }
}
