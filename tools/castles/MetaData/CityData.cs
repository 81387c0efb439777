/*
 * Names the file and columns of the placed-castle table; DataMgr.Load opens it through csvFile and
 * DataMgr.Col finds columns by these texts, so they have to agree with the file's header row.
 */
namespace CityTools.MetaData;

/// <summary>"CastlePos.csv": one row per castle placed on a map.</summary>
public static class CityData
{
    public const string csvFile = "CastlePos.csv";
    public const string castleID = "castleID";
    public const string castleType = "castleType";
    public const string iHomeCastle = "iHomeCastle";
    public const string mapID = "mapID";
    public const string posX = "posX";
    public const string posY = "posY";
    public const string battleAreaX = "battleAreaX";
    public const string battleAreaY = "battleAreaY";
    public const string battleAreaW = "battleAreaW";
    public const string battleAreaH = "battleAreaH";
    public const string attackArmingID = "attackArmingID";
    public const string campAttackArmingID = "campAttackArmingID";
    /// <summary>
    /// The header text differs from the constant's name here, unlike "name" in "Monster.csv".
    /// </summary>
    public const string name = "szName";
    public const string modelPath = "modelPath";
    public const string szDescribe = "szDescribe";
}
