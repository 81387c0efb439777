/*
 * Records the file name and header texts of the route table as constants, with no code to load or
 * look up anything.
 */
namespace CityTools.MetaData;

/// <summary>"RouteMap.csv": named only; the editor neither reads nor writes it.</summary>
public static class RouteMapData
{
    public const string csvFile = "RouteMap.csv";
    /// <summary>
    /// The id column is headed "mapID" in this table, not "id" as in the castle and monster tables.
    /// </summary>
    public const string id = "mapID";
    public const string startingCity = "StartingCity";
    public const string citycoordinatesX = "CitycoordinatesX";
    public const string citycoordinatesY = "CitycoordinatesY";
    /// <summary>
    /// Columns City1 to City20 have one constant each, so a wider table would need further
    /// constants added here.
    /// </summary>
    public const string city1 = "City1";
    public const string city2 = "City2";
    public const string city3 = "City3";
    public const string city4 = "City4";
    public const string city5 = "City5";
    public const string city6 = "City6";
    public const string city7 = "City7";
    public const string city8 = "City8";
    public const string city9 = "City9";
    public const string city10 = "City10";
    public const string city11 = "City11";
    public const string city12 = "City12";
    public const string city13 = "City13";
    public const string city14 = "City14";
    public const string city15 = "City15";
    public const string city16 = "City16";
    public const string city17 = "City17";
    public const string city18 = "City18";
    public const string city19 = "City19";
    public const string city20 = "City20";
}
