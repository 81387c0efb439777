using Zorv.Engine;

namespace CityTools;

/// <summary>A second root of the castle layout editor that only holds its two settings.</summary>
public sealed class CityToolsRoot : Behaviour
{
    public string csvRoot = CityTroops.DefaultCsvRoot;
    public int currMap = 2;
}
