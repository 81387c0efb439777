using Zorv.Engine;

namespace CityTools;

/// <summary>A marker of a castle position.</summary>
public sealed class RCastlePos : Behaviour
{
    public string id = "";
}
