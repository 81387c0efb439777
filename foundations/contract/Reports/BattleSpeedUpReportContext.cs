namespace BattleInterface;

/// <summary>The speed-up buff went to a player's units.</summary>
public class BattleSpeedUpReportContext : ReportContext
{
    public bool addBuff { get; set; }

    public uint battleID { get; set; }

    public uint masterID { get; set; }

    public override void Reset()
    {
        addBuff = false;
        battleID = 0;
        masterID = 0;
    }
}
