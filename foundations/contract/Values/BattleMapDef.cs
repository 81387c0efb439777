namespace BattleInterface;

/// <summary>Fixed map scales shared by the battle and the scripts.</summary>
public static class BattleMapDef
{
    /// <summary>Script-side map coordinates per battle map unit.</summary>
    public static readonly int ZOOM_VALUE = 1;

    /// <summary>Edge of a map tile in map units.</summary>
    public static readonly int TILE_SIZE = 100;
}
