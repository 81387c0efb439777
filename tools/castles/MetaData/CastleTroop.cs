namespace CityTools.MetaData;

/// <summary>"CastleTroops.csv": one row per monster group of a garrison troop.</summary>
public static class CastleTroop
{
    public const string csvFile = "CastleTroops.csv";
    public const string id = "id";
    public const string index = "index";
    public const string type = "type";
    public const string coordinate = "coordinate";
    public const string settlement = "settlement";
    public const string groupid = "groupid";
}
