namespace CityTools;

/// <summary>The garrison of one castle, as the sync of its type copies it.</summary>
public class CastleData
{
    public string strCastleType = "0";
    public string strCastleID = "0";
    public List<int> listInitTroops = new();
    public List<int> listMasterTroops = new();
    public List<int> listAttackerTroops = new();
    public int nAreaPosX;
    public int nAreaPosY;
    public int nAreaW;
    public int nAreaH;
}
