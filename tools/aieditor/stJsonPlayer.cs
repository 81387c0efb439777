namespace Zorv.Script.AIEditor;

/// <summary>A declared player record that nothing fills or reads.</summary>
public class stJsonPlayer
{
    public string szName = "";
    public uint dwDbid;
    public uint nWorldID;
    public uint nRoomID;
    public uint nFieldNo;
    public uint nCampID;
    public uint nFrameID;
    public bool bDefendMaster;
    public bool bHero;
    public uint nTroopID;
}
