namespace CityTools.MetaData;

/// <summary>"CastleMonster.csv": one row per monster of a monster group.</summary>
public static class GroupData
{
    public const string csvFile = "CastleMonster.csv";
    public const string groupid = "groupid";
    public const string monsterid = "monsterid";
    public const string posX = "posX";
    public const string posY = "posY";
    public const string boss = "boss";
    public const string angle = "angle";
}
