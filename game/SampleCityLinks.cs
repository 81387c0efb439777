using System.Numerics;
using Zorv.Engine;

using CityTools;

namespace Zorv.Game;

/// <summary>
/// Sample wiring for the castle layout editor's scene: a city at each castle of the map with its
/// battle area, an initial-garrison area around the castle, and a link between the two cities,
/// built with the layout builders once the castles are loaded.
/// </summary>
public sealed class SampleCityLinks : Behaviour
{
    private bool m_built;

    protected override void Update()
    {
        if (m_built)
            return;
        CityTroops? loader = SceneObject.FindAll<CityTroops>().FirstOrDefault();
        if (loader == null || loader.castleList.Count == 0)
            return;
        m_built = true;
        CityConnection? previous = null;
        foreach (RCastle castle in loader.castleList)
        {
            CastleData? data = CastleSync.Instance.GetCastleData(castle);
            if (data == null)
                continue;
            Vector3 p = castle.Transform.Position;
            City city = AreaUtils.CreateCity(Transform, int.Parse(castle.strCastleID, System.Globalization.CultureInfo.InvariantCulture), p + new Vector3(0, 0, -2),
                Vector3.Zero, data.nAreaW / 100f, data.nAreaH / 100f, castle.SceneObject.Name, "");
            AreaUtils.CreateArea(city, 1, AreaType.InitArming, [AreaUtils.PolygonVertics(p, 3.5f, 6).ToArray()]);
            CityConnection link = city.SceneObject.AddComponent<CityConnection>();
            link.ID = city.id;
            if (previous != null)
            {
                previous.AddTarget(link);
                link.AddTarget(previous);
            }
            previous = link;
        }
    }
}
