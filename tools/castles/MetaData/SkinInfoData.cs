namespace CityTools.MetaData;

/// <summary>"SkinInfo.csv": one row per skin.</summary>
public static class SkinInfoData
{
    public const string csvFile = "SkinInfo.csv";
    public const string id = "id";
    public const string path = "path";
}
