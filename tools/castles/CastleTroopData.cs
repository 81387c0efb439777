namespace CityTools;

/// <summary>One garrison troop with its monster groups in order.</summary>
public class CastleTroopData
{
    public string strTroopID = "";
    public List<MonsterGroupData> listMonsterGroup = new();
}
