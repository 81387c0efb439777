namespace CityTools.MetaData;

/// <summary>Marks of the design tables' header rows.</summary>
public static class CsvHeader
{
    public const string HeaderPrefix = "{";
    public const string Name = "{name}";
}
