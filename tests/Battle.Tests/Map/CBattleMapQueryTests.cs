/*
 * Checks the area queries of CBattleMap (circle, line, four corners) and the corner computation
 * that turns a segment and a width into a quadrilateral. The query tests build a map with
 * CBattleMapTests.MakeMap, place units through Add, run a query into a list they own and compare
 * the sids. Results are compared in order: tiles by x, then y, and arrival order within a tile, so
 * the sequence of Add calls is part of a test's input. Queries append, so a test that reuses its
 * list clears it or counts on the earlier entries.
 */
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Map;

public class CBattleMapQueryTests
{
    /// <summary>
    /// The position must lie on the map's grid: AddUnit answers null off it, and SetEntity would
    /// then throw.
    /// </summary>
    private static IMapUnit Add(CBattleMap map, int x, int y, uint sid)
    {
        IMapUnit u = map.AddUnit(new Vector2(x, y))!;
        u.SetEntity(new MapTestEntity(sid));
        return u;
    }

    /// <summary>
    /// Keeps the list's order; a unit that did not get its entity from Add would make this throw.
    /// </summary>
    private static uint[] Sids(List<IMapUnit> units) => units.Select(u => ((MapTestEntity)u.GetEntity()!).Sid).ToArray();

    [Fact]
    public void CircleIncludesTheRimAndVisitsTilesXThenY()
    {
        var map = CBattleMapTests.MakeMap(10, 10);
        Add(map, 350, 250, 1);   // exactly at the radius
        Add(map, 350, 251, 2);   // just outside
        Add(map, 250, 250, 3);   // centre
        Add(map, 250, 160, 4);   // tile (2, 1)
        Add(map, 160, 250, 5);   // tile (1, 2)
        Add(map, 251, 250, 6);   // tile (2, 2), arrives after 3
        // 70 across and 60 down: 4900 + 3600 = 8500, within 100 squared.
        Add(map, 320, 190, 7);   // tile (3, 1)
        var list = new List<IMapUnit>();
        map.GetUnitsByCircle(new Vector2(250, 250), 100, list, null);
        // Tile order (1,2) (2,1) (2,2) (3,1) (3,2); on one tile in order of arrival.
        Assert.Equal(new uint[] { 5, 4, 3, 6, 7, 1 }, Sids(list));

        // Appends without clearing; radius 0 keeps only units exactly at the centre.
        map.GetUnitsByCircle(new Vector2(250, 250), 0, list, null);
        Assert.Equal(new uint[] { 5, 4, 3, 6, 7, 1, 3 }, Sids(list));
    }

    [Fact]
    public void EntityFilterIsAskedOnlyAboutUnitsInsideTheArea()
    {
        var map = CBattleMapTests.MakeMap(10, 10);
        Add(map, 250, 250, 1);
        Add(map, 260, 250, 2);
        // 49 off on both axes: 4802 against 400, so the filter must not hear of it.
        Add(map, 299, 299, 3);   // same tile, outside radius 20
        var asked = new List<uint>();
        var list = new List<IMapUnit>();
        // True from the filter leaves the unit out, so refusing sid 1 keeps only 2.
        map.GetUnitsByCircle(new Vector2(250, 250), 20, list, e => { asked.Add(e.GetSID()); return e.GetSID() == 1; });
        Assert.Equal(new uint[] { 1, 2 }, asked.ToArray());
        Assert.Equal(new uint[] { 2 }, Sids(list));

        list.Clear();
        map.GetUnitsByCircle(new Vector2(250, 250), 1000, list, _ => true);
        Assert.Empty(list);
        map.GetUnitsByLine(new Vector2(0, 250), new Vector2(900, 250), 50, list, _ => true);
        Assert.Empty(list);
    }

    /// <summary>
    /// Columns: start, end, width, corners. With the offset as half the width along (dy, -dx),
    /// rounded, the corners are end + offset, end - offset, start - offset, start + offset. Widths
    /// 3 and 4 both give an offset of 2.
    /// </summary>
    public static TheoryData<int, int, int, int, int, Vector2[]> RectangleCases => new()
    {
        { 0, 0, 100, 0, 10, [new(100, -5), new(100, 5), new(0, 5), new(0, -5)] },
        { 0, 0, 100, 0, 3, [new(100, -2), new(100, 2), new(0, 2), new(0, -2)] },
        { 0, 0, 100, 0, 4, [new(100, -2), new(100, 2), new(0, 2), new(0, -2)] },
        // Half 10 along (100, -100): 7.07 rounds to 7.
        { 0, 0, 100, 100, 20, [new(107, 93), new(93, 107), new(-7, 7), new(7, -7)] },
        // Half 1 along (3, -4) / 5: 0.6 and -0.8 round to 1 and -1.
        { 10, 10, 14, 13, 2, [new(15, 12), new(13, 14), new(9, 11), new(11, 9)] },
        // Half 1 along (1, -1) / 1.414: +-0.7071 rounds to +-1.
        { 0, 0, 1, 1, 2, [new(2, 0), new(0, 2), new(-1, 1), new(1, -1)] },
        // Half 5 along (-1, -2) / 2.236: -2.236 and -4.47 round to -2 and -4.
        { 0, 0, 200, -100, 10, [new(198, -104), new(202, -96), new(2, 4), new(-2, -4)] },
        // A zero-length segment: all four corners are the start.
        { 40, 60, 40, 60, 2, [new(40, 60), new(40, 60), new(40, 60), new(40, 60)] },
    };

    [Theory]
    [MemberData(nameof(RectangleCases))]
    public void RectangleAroundASegment(int sx, int sy, int ex, int ey, int width, Vector2[] expected)
    {
        var map = CBattleMapTests.MakeMap(5, 5);
        // Starting from null shows that the call supplies the array itself.
        Vector2[]? corners = null;
        map.GetRectangleCoordinate(new Vector2(sx, sy), new Vector2(ex, ey), width, ref corners);
        Assert.Equal(expected, corners);
    }

    [Fact]
    public void NarrowWidthLeavesTheOutputAndFindsNothing()
    {
        var map = CBattleMapTests.MakeMap(5, 5);
        // On the segment itself, so only the narrow width can explain an empty result.
        Add(map, 150, 150, 1);
        Vector2[]? corners = [new(1, 2)];
        Vector2[] before = corners;
        map.GetRectangleCoordinate(Vector2.ZERO, new Vector2(400, 400), 1, ref corners);
        Assert.Same(before, corners);
        map.GetRectangleCoordinate(Vector2.ZERO, new Vector2(400, 400), 0, ref corners);
        Assert.Same(before, corners);
        var list = new List<IMapUnit>();
        map.GetUnitsByLine(Vector2.ZERO, new Vector2(400, 400), 1, list, null);
        Assert.Empty(list);
    }

    [Fact]
    public void LineQueryKeepsUnitsInsideTheBand()
    {
        var map = CBattleMapTests.MakeMap(10, 10);
        Add(map, 300, 205, 1);   // on the band's edge (half width 5)
        Add(map, 300, 206, 2);   // just off it
        // On a corner of the band, which spans x 100 to 700 and y 195 to 205.
        Add(map, 100, 195, 3);
        Add(map, 701, 200, 4);   // past the end
        Add(map, 700, 200, 5);   // at the end
        var list = new List<IMapUnit>();
        map.GetUnitsByLine(new Vector2(100, 200), new Vector2(700, 200), 10, list, null);
        Assert.Equal(new uint[] { 3, 1, 5 }, Sids(list));

        // A zero-length segment keeps every unit of the start's tile.
        Add(map, 199, 100, 6);
        Add(map, 100, 101, 7);
        list.Clear();
        // All corners fall on (150, 150), so the search box is tile (1, 1) alone; unit 3 is there
        // from before.
        map.GetUnitsByLine(new Vector2(150, 150), new Vector2(150, 150), 2, list, null);
        Assert.Equal(new uint[] { 3, 6, 7 }, Sids(list));
    }

    [Fact]
    public void RectQueryOnARotatedQuadrilateral()
    {
        var map = CBattleMapTests.MakeMap(10, 10);
        Add(map, 250, 250, 1);   // centre
        Add(map, 150, 250, 2);   // on a corner
        Add(map, 160, 160, 3);   // inside the box, outside the diamond
        Add(map, 200, 200, 4);   // on an edge, same tile as 1, later
        var list = new List<IMapUnit>();
        // The diamond holds points with |dx| + |dy| up to 100: unit 3 has 180, unit 4 exactly 100.
        map.GetUnitsByRect(new(150, 250), new(250, 150), new(350, 250), new(250, 350), list, null);
        Assert.Equal(new uint[] { 2, 1, 4 }, Sids(list));
    }

    [Fact]
    public void QueryBoxOutsideTheMapIsClampedOntoTheEdge()
    {
        var map = CBattleMapTests.MakeMap(3, 3);
        Add(map, 250, 50, 1);
        var list = new List<IMapUnit>();
        // The box spans x 150 to 650 and y -350 to 150, mostly off the map; the unit is 150 off on
        // both axes, 45000 against 62500.
        map.GetUnitsByCircle(new Vector2(400, -100), 250, list, null);
        Assert.Equal(new uint[] { 1 }, Sids(list));
    }
}
