using Zorv.Engine;

namespace CityTools;

/// <summary>An area of a city, drawn as polygons.</summary>
public sealed class CityArea : Behaviour
{
    public AreaType type = AreaType.CastalAttackArming;
    public int areaID = 99999999;
#pragma warning disable CS0414 // kept as the editor's last values
    private int lastID = -1;
    private AreaType lastType = AreaType.CastalAttackArming;
#pragma warning restore CS0414
}

/// <summary>Marks a polygon object of an area.</summary>
public sealed class Polygon : Behaviour
{
}

/// <summary>A polygon vertex's index in its polygon.</summary>
public sealed class VertexIdentity : Behaviour
{
    public int _Identity = -1;
}

/// <summary>The settings of the city-link editor.</summary>
public sealed class CityConnectionSetting : Behaviour
{
    public string csvRoot = CityTroops.DefaultCsvRoot;
    public int currMap = 2;
}

/// <summary>The settings of the ownership editor.</summary>
public sealed class OwnershipTool : Behaviour
{
    public string csvRoot = CityTroops.DefaultCsvRoot;
    public int currMap = 2;
}

/// <summary>A city's ownership marker for the editor's scripts.</summary>
public sealed class CityOwnership : Behaviour
{
    public int id;
    public bool showRelationship;
}
