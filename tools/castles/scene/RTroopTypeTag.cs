using Zorv.Engine;

namespace CityTools;

/// <summary>The root of one garrison kind under a castle.</summary>
public sealed class RTroopTypeTag : Behaviour
{
    public ETroopType troopType;
    public RCastle? Parent;
    public List<RCastleTroops> troopList = new();
}
