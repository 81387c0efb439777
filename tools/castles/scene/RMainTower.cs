/*
 * Converts the tower's scene position to map units, scene Z becoming map Y, and stores it in the
 * city table row of the castle found above the tower.
 */
using Zorv.Engine;

namespace CityTools;

/// <summary>A castle's main tower, placed by the designer; its map position is saved into "CastlePos.csv".</summary>
public sealed class RMainTower : Behaviour
{
    public int PosX => TroopUtils.ToMap(Transform.Position.X);

    public int PosY => TroopUtils.ToMap(Transform.Position.Z);

    public bool Save()
    {
        RCastle? castle = SceneObject.GetComponentInParent<RCastle>();
        if (castle == null)
            return false;
        CsvData? table = DataMgr.cityData;
        if (table == null)
            return false;
        bool x = table.SetValue(MetaData.CityData.posX, PosX, [MetaData.CityData.castleID, castle.strCastleID]);
        bool y = table.SetValue(MetaData.CityData.posY, PosY, [MetaData.CityData.castleID, castle.strCastleID]);
        // The table is saved even if one of the two values could not be set; the result is true
        // only when all three steps succeed.
        bool saved = table.Save();
        return x && y && saved;
    }
}
