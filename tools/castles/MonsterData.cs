namespace CityTools;

/// <summary>One monster of a group; positions in map units relative to the castle.</summary>
public class MonsterData
{
    public string strGroupID = "0";
    public string strMonsterID = "0";
    public int nPosX;
    public int nPosY;
    public int nBoss;
    public int nAngle;
}
