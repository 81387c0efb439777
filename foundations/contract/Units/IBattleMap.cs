namespace BattleInterface;

/// <summary>A field's tile map; positions in map units unless an operation says tiles.</summary>
public interface IBattleMap
{
    void GetOrginPosition(Vector2 position, out Vector2 origin);

    bool LoadMap(Vector2 ptOrigin, int nWidth, int nHeight, int nTileWidth, int nTileHeight, IMapBlock? blockData);

    bool CanAddUnit(Vector2 ptPos, bool bIgnoreBlock);

    /// <summary>Null when the position is off the map.</summary>
    IMapUnit? AddUnit(Vector2 ptPos);

    bool RemoveUnit(IMapUnit unit);

    bool MoveUnitAdaptable(IMapUnit unit, ref Vector2 destination, bool bIgnoreBlock);

    FindPathResult FindPath(Vector2 start, Vector2 goal, List<Vector2> path, bool smooth);

    void GetUnitsByCircle(Vector2 center, int radius, List<IMapUnit> units, EntityFilterDelegate? filter);

    void GetUnitsByLine(Vector2 start, Vector2 end, int width, List<IMapUnit> units, EntityFilterDelegate? filter);

    bool GetNearestSuitablePos(Vector2 ptCenter, int nMaxDist, int nMinDist, int nFlag, out Vector2 ptPos);

    /// <summary>A width below 2 leaves the output as it was.</summary>
    void GetRectangleCoordinate(Vector2 ptStart, Vector2 ptEnd, int nWidth, ref Vector2[]? arrVertex);

    IMapUnit? GetNearestUnit(Vector2 center, int range, EntityFilterDelegate? filter);

    bool GetNearestUnit(Vector2 center, int range, EntityFilterDelegate? filter, List<IMapUnit> result, int count);

    /// <summary>
    /// The answer of <see cref="GetNearestUnit(Vector2, int, EntityFilterDelegate?)"/>, for a filter that
    /// refuses, without side effects, every unit whose entity was created in <paramref name="refusedCamp"/>
    /// (null: none): a map may then leave such units unvisited, and when <paramref name="bounded"/> (the
    /// filter then has no side effects at all) units out of range too.
    /// </summary>
    IMapUnit? GetNearestUnit(Vector2 center, int range, EntityFilterDelegate? filter, bool bounded, uint? refusedCamp) =>
        GetNearestUnit(center, range, filter);

    /// <summary>The list form of <see cref="GetNearestUnit(Vector2, int, EntityFilterDelegate?, bool, uint?)"/>.</summary>
    bool GetNearestUnit(Vector2 center, int range, EntityFilterDelegate? filter, List<IMapUnit> result, int count, bool bounded, uint? refusedCamp) =>
        GetNearestUnit(center, range, filter, result, count);

    /// <summary>
    /// Whether a search from the centre that leaves out units beyond a bound can still meet what the
    /// plain search meets (false: every search from there walks as the plain one).
    /// </summary>
    bool SplitsBoundSearches(Vector2 center) => false;

    /// <summary>
    /// Whether a nearest search that leaves out the units of <paramref name="refusedCamp"/> (null:
    /// none) may meet a unit whose entity flies (true where the map does not know).
    /// </summary>
    bool MayMeetFlyers(uint? refusedCamp) => true;

    /// <summary>
    /// For a filter that notes the units it meets: meets, in order, the units the plain nearest
    /// search for <paramref name="count"/> units meets, asking the filter about each, and may leave
    /// out those further than the root of <paramref name="meetDistPow2"/> (measured in 32-bit
    /// integers, as the AI measures) and end the walk once <paramref name="stop"/> answers true
    /// after the filter took a unit.
    /// </summary>
    void MeetNearestUnits(Vector2 center, EntityFilterDelegate filter, int count, long meetDistPow2, Func<bool> stop) =>
        MeetNearestUnits(center, filter, count, meetDistPow2, stop, null);

    /// <summary>
    /// <see cref="MeetNearestUnits(Vector2, EntityFilterDelegate, int, long, Func{bool})"/> for a
    /// filter that refuses, without side effects, every unit whose entity was created in
    /// <paramref name="refusedCamp"/> (null: none): a map may leave such units unmet.
    /// </summary>
    void MeetNearestUnits(Vector2 center, EntityFilterDelegate filter, int count, long meetDistPow2, Func<bool> stop, uint? refusedCamp)
    {
        if (count <= 1)
            GetNearestUnit(center, 0, filter);
        else
            GetNearestUnit(center, 0, filter, new List<IMapUnit>(), count);
    }

    void InvalidateKdTree();

    void FixPos(ref Vector2 ptPos);

    void SetRectTitleFlag(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, int nFlag);

    /// <summary>A missing tile counts as blocked.</summary>
    bool IsTileBlocked(Vector2 tile);

    void SetTileFlag(Vector2 tile, int flag);
}
