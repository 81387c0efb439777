using BattleInterface;

namespace BattleLogic;

// Grid path finding over the tile map.
public sealed partial class CBattleMap
{
    public FindPathResult FindPath(Vector2 start, Vector2 goal, List<Vector2> path, bool smooth)
    {
        // The grid path finder is not built yet: no path, reported as an error to the caller.
        path.Clear();
        PrintLog(2, "CBattleMap.FindPath 寻路出错 start=" + start + ", goal=" + goal);
        return FindPathResult.enError;
    }
}
