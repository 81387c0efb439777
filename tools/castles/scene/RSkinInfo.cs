using Zorv.Engine;

namespace CityTools;

/// <summary>The skin a monster would show: its id and asset path.</summary>
public sealed class RSkinInfo : Behaviour
{
    public string id = "";
    public string path = "";
}
