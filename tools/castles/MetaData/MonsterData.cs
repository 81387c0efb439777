/*
 * Supplies the monster table's file name and the header texts DataMgr looks up.
 */
namespace CityTools.MetaData;

/// <summary>"Monster.csv": one row per monster.</summary>
public static class MonsterData
{
    public const string csvFile = "Monster.csv";
    public const string id = "id";
    public const string name = "name";
    public const string model = "model";
}
