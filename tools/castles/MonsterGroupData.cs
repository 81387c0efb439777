namespace CityTools;

/// <summary>One monster group of a troop: its "CastleTroops.csv" row and its monsters.</summary>
public class MonsterGroupData
{
    public string strTroopID = "0";
    public string strIndex = "";
    public string strGroupID = "0";
    public int nTroopType = 1;
    public string strSettlement = "";
    public string strCoordinate = "";
    public List<MonsterData> listMonsters = new();
}
