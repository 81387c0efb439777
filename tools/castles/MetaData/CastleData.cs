namespace CityTools.MetaData;

/// <summary>"Castle.csv": one row per castle type with its garrisons.</summary>
public static class CastleData
{
    public const string csvFile = "Castle.csv";
    public const string id = "id";
    public const string iInitArmingId = "iInitArmingId";
    public const string armingId = "ArmingId";
    public const string attackTroops = "attackTroops";
}
