using FixedPoint;

namespace PathFinding;

/// <summary>
/// The process-wide registry of grid maps by battle field id. Battles are set up on the main
/// thread while the battle thread runs, so every access takes the registry's lock.
/// </summary>
public class GridMapManager : Singleton<GridMapManager>
{
    private readonly Dictionary<int, GridMap> _dicMap = new();

    /// <summary>The registered map of id, unchanged; else a new map made with the arguments.</summary>
    public GridMap CreateGridMap(int w, int h, FixedVector3 startPos, int id, IsTileUnWalkable? isTileWalkable) =>
        Create(id, map => map.Ini(w, h, startPos, id, isTileWalkable));

    /// <summary>As the other CreateGridMap, a new map reading the battle map's blocked bytes.</summary>
    public GridMap CreateGridMapOnTiles(int w, int h, FixedVector3 startPos, int id, BlockedTiles blocked) =>
        Create(id, map => map.IniOnTiles(w, h, startPos, id, blocked));

    private GridMap Create(int id, Action<GridMap> ini)
    {
        lock (_dicMap)
        {
            if (_dicMap.TryGetValue(id, out var existing)) return existing;
            var map = new GridMap();
            ini(map);
            _dicMap[id] = map;
            return map;
        }
    }

    public GridMap? GetMap(int id)
    {
        lock (_dicMap) return _dicMap.TryGetValue(id, out var map) ? map : null;
    }

    public void RemoveMap(int id)
    {
        lock (_dicMap) _dicMap.Remove(id);
    }

    /// <summary>Removes the registration of id only while it is that map: a later field with the same id may own the entry by now.</summary>
    public void RemoveMap(int id, GridMap map)
    {
        lock (_dicMap)
        {
            if (_dicMap.TryGetValue(id, out var registered) && registered == map) _dicMap.Remove(id);
        }
    }
}
