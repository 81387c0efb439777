/*
 * Checks the grid side of CBattleMap: loading it from a size and an occupancy block, converting
 * positions to tiles, adding, moving and removing units, and the flags and counts that block a
 * tile. MakeMap is the shared way to a loaded map, used by the query and tree tests too; its
 * corner is zero and its tiles are 100 wide, so tile (x, y) starts at position (100x, 100y). Move
 * cases each get a new map, while the barrier tests run their steps in order on one map, so an
 * expected state depends on the steps before it. Logged refusals are read back from MapTestField.
 */
using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Map;

public class CBattleMapTests
{
    // A map of w x h tiles of 100, with the given tiles blocked by the occupancy block.
    internal static CBattleMap MakeMap(int w, int h, MapTestField? field = null, params (int x, int y)[] blocked)
    {
        // The marks must be in place before LoadMap, which turns each into a flag and a count of
        // one on the map's own tile.
        var block = new CMapBlock();
        Assert.True(block.Init(w, h));
        foreach (var (x, y) in blocked)
            block.SetBlocked(x, y, true);
        // A caller that wants to read the logs passes its own field; otherwise nobody holds the
        // one made here.
        var map = new CBattleMap(field ?? new MapTestField());
        Assert.True(map.LoadMap(Vector2.ZERO, w * 100, h * 100, 100, 100, block));
        return map;
    }

    [Fact]
    public void LoadMapReadsTheBattleAreaWindowOfTheBlock()
    {
        var block = new CMapBlock();
        Assert.True(block.Init(64, 64));
        block.SetBlocked(23, 7, true);
        block.SetBlocked(24, 8, true);
        // Column 22 would be map column -1, so it must not show up in the window.
        block.SetBlocked(22, 7, true); // left of the window
        var map = new CBattleMap(new MapTestField());
        // The corner divided by the tile size picks the window: block tile (23, 7) becomes map
        // tile (0, 0). Sizes round up: (1050 + 99) / 100 = 11 columns and (1000 + 99) / 100 = 10
        // rows.
        Assert.True(map.LoadMap(new Vector2(2300, 700), 1050, 1000, 100, 100, block));
        Assert.Equal(11, map.GetWidth());
        Assert.Equal(10, map.GetHeight());
        // IsTileBlocked takes tile indices in its Vector2, not a position.
        Assert.True(map.IsTileBlocked(new Vector2(0, 0)));
        Assert.True(map.IsTileBlocked(new Vector2(1, 1)));
        Assert.False(map.IsTileBlocked(new Vector2(1, 0)));
        Assert.False(map.IsTileBlocked(new Vector2(10, 9)));
        // Positions are not offset by the corner.
        Assert.NotNull(map.AddUnit(new Vector2(1049, 999)));
        // A tile blocked by the block starts with one reference, as if one barrier stood on it.
        Assert.Equal(1, map.GetTile(0, 0)!.m_nFlagNum);
        Assert.Equal(new Vector2(3, 4), map.GetTile(3, 4)!.Pos);
    }

    [Fact]
    public void LoadMapWithoutBlockLeavesEveryTileFree()
    {
        var map = new CBattleMap(new MapTestField());
        Assert.True(map.LoadMap(Vector2.ZERO, 300, 200, 100, 100, null));
        Assert.Equal(3, map.GetWidth());
        Assert.Equal(2, map.GetHeight());
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 2; y++)
                Assert.False(map.IsBlock(x, y));
        // The first column and row past the grid answer blocked, even though no tile was marked.
        Assert.True(map.IsBlock(3, 0));
        Assert.True(map.IsBlock(0, 2));
    }

    // Tile counts are (size + tile - 1) / tile in 32 bits: an area of -50 has no tiles and loads;
    // refused are a tile size of 0 or less, a negative count and a grid too large for memory.
    [Theory]
    [InlineData(300, 200, 0, 100, false, 0)]
    [InlineData(300, 200, 100, -1, false, 0)]
    [InlineData(-300, 200, 100, 100, false, 0)]
    [InlineData(300, -250, 100, 100, false, 0)]
    [InlineData(-50, 200, 100, 100, true, 0)]
    [InlineData(300, -99, 100, 100, true, 3)]
    [InlineData(int.MaxValue, int.MaxValue, 1, 1, false, 0)]
    [InlineData(300000, 100, 100, 100, true, 3000)]
    public void LoadMapMakesTheGridTheTileCountsGive(int w, int h, int tw, int th, bool loads, int width)
    {
        var field = new MapTestField();
        var map = new CBattleMap(field);
        // Worked counts: -300 gives -201 / 100 = -2 and is refused, while -50 gives 49 / 100 = 0
        // and loads. For int.MaxValue with tiles of 1 the sum wraps and comes back to
        // int.MaxValue, too large a grid.
        Assert.Equal(loads, map.LoadMap(Vector2.ZERO, w, h, tw, th, null));
        Assert.Equal(width, map.GetWidth());
        // Read before the AddUnit below, because an addition that finds no tile can log as well.
        Assert.Equal(loads ? 0 : 1, field.Logs.Count);
        // A unit finds a tile only on a grid with tiles.
        Assert.Equal(map.GetWidth() > 0 && map.GetHeight() > 0, map.AddUnit(Vector2.ZERO) != null);
    }

    [Fact]
    public void GeometryConversions()
    {
        var map = MakeMap(30, 20);
        CTransform t = map.Transform;
        // Division truncates towards zero, so x from -99 to -1 still lands on column 0; -100 is
        // the first to leave the grid.
        Assert.Equal(new Vector2(0, 0), t.PosToTile(new Vector2(-50, 20)));
        Assert.Equal(new Vector2(0, 0), t.PosToTile(new Vector2(-99, -1)));
        Assert.Equal(new Vector2(3, 4), t.PosToTile(new Vector2(399, 400 + 99)));
        // The way back gives the tile's centre, not the position that went in: 3 * 100 + 50 = 350.
        Assert.Equal(new Vector2(350, 450), t.TileToPos(new Vector2(3, 4)));
        // Follows from the truncation above: a position slightly below zero counts as tile 0.
        Assert.True(map.CanAddUnit(new Vector2(-50, 20), false));

        // Each axis is clamped on its own to 0 and size - 1: 30 columns give 2999 and 20 rows
        // 1999.
        Vector2 p = new(-5, 20000);
        map.FixPos(ref p);
        Assert.Equal(new Vector2(0, 1999), p);
        p = new Vector2(3000, -7);
        map.FixPos(ref p);
        Assert.Equal(new Vector2(2999, 0), p);

        // With the corner at zero the position comes back unchanged, even one outside the map.
        map.GetOrginPosition(new Vector2(-123, 456), out Vector2 origin);
        Assert.Equal(new Vector2(-123, 456), origin);
    }

    [Fact]
    public void AddUnitOffTheGridLogsAndAnswersNone()
    {
        var field = new MapTestField();
        var map = new CBattleMap(field);
        Assert.True(map.LoadMap(Vector2.ZERO, 1050, 1000, 100, 100, null));
        Assert.Null(map.AddUnit(new Vector2(1100, 0)));
        Assert.Null(map.AddUnit(new Vector2(0, -100)));
        // The limits in the message come from the area size (1050 - 1), not from the tiles, which
        // reach 1099. Positions between the two are therefore accepted although they exceed maxX.
        Assert.Equal((2, "AddUnit 非法位置(1100, 0) maxX=1049 maxY=999", 0), field.Logs[0]);
        Assert.Equal((2, "AddUnit 非法位置(0, -100) maxX=1049 maxY=999", 0), field.Logs[1]);
        // x = 1050 is still on tile 10 of the 11 that cover a width of 1050.
        Assert.NotNull(map.AddUnit(new Vector2(1099, 999)));
        // Only the last addition counts; the two refused ones left nothing in the list.
        Assert.Equal(0, map.AllUnits.Count - 1);
    }

    [Fact]
    public void UnitsOnBlockedTilesAndRemoval()
    {
        var map = MakeMap(5, 5, null, (2, 2));
        Vector2 blocked = new(250, 250);
        Assert.False(map.CanAddUnit(blocked, false));
        // The second argument lifts the block check only; a position off the grid, such as x = 500
        // on five columns, is still refused.
        Assert.True(map.CanAddUnit(blocked, true));
        Assert.False(map.CanAddUnit(new Vector2(500, 0), true));
        // AddUnit does not ask whether the tile is blocked, so a caller that cares has to ask
        // CanAddUnit first.
        IMapUnit? u = map.AddUnit(blocked);
        Assert.NotNull(u);
        Assert.Same(map, u.GetBattleMap());
        Assert.Equal(blocked, u.GetPosition());
        Assert.Same(u, map.GetTile(2, 2)!.m_listUnits.Single());
        Assert.Equal(1, map.UnitsNum);

        // Removal has to clear three places together: the map's list, its count and the tile's
        // list. The second call finds nothing and answers false.
        Assert.True(map.RemoveUnit(u));
        Assert.False(map.RemoveUnit(u));
        Assert.Equal(0, map.UnitsNum);
        Assert.Empty(map.AllUnits);
        Assert.Empty(map.GetTile(2, 2)!.m_listUnits);
    }

    [Fact]
    public void UnloadedMapTakesNoUnitsAndIsAllBlocked()
    {
        // No field and no LoadMap: the calls below must answer without a logger or a grid.
        var map = new CBattleMap(null);
        Assert.Null(map.AddUnit(Vector2.ZERO));
        Assert.True(map.IsTileBlocked(Vector2.ZERO));
        Assert.False(map.CanAddUnit(Vector2.ZERO, true));
        map.SetRectTitleFlag(new(0, 0), new(100, 0), new(100, 100), new(0, 100), 1);
        var list = new List<IMapUnit>();
        map.GetUnitsByCircle(Vector2.ZERO, 100, list, null);
        Assert.Empty(list);
        Assert.Null(map.GetNearestUnit(Vector2.ZERO, 0, null));
    }

    /// <summary>
    /// The unit starts at (150, 150). When the destination's tile cannot be entered, the x part of
    /// the step is tried alone, then the y part; a straight step has no other part to fall back on
    /// and fails. For (-150, 199) the x part leaves the grid, and the y part ends at (150, 199),
    /// still on tile (1, 1).
    /// </summary>
    public static TheoryData<string, (int x, int y)[], int, int, bool, bool, int, int, int, int> MoveCases => new()
    {
        // name, blocked tiles, dest x, dest y, ignore blocks, answer, final x, final y, tile x, tile y
        { "diagonal into blocked, east free", [(2, 2)], 250, 250, false, true, 250, 150, 2, 1 },
        { "diagonal into blocked, east blocked, north free", [(2, 2), (2, 1)], 250, 250, false, true, 150, 250, 1, 2 },
        { "diagonal into blocked, both blocked", [(2, 2), (2, 1), (1, 2)], 250, 250, false, false, 150, 150, 1, 1 },
        { "straight east into blocked", [(2, 1)], 250, 150, false, false, 150, 150, 1, 1 },
        { "straight north into blocked", [(1, 2)], 150, 250, false, false, 150, 150, 1, 1 },
        { "free diagonal", [], 250, 250, false, true, 250, 250, 2, 2 },
        { "same tile", [], 199, 101, false, true, 199, 101, 1, 1 },
        { "blocked destination, blocks ignored", [(2, 2)], 250, 250, true, true, 250, 250, 2, 2 },
        { "off the grid, blocks ignored", [], 550, 150, true, false, 150, 150, 1, 1 },
        { "off the grid diagonally, north free", [], 550, 250, false, true, 150, 250, 1, 2 },
        { "off the grid, correction stays on the tile", [], -150, 199, false, true, 150, 199, 1, 1 },
        { "standing on a blocked tile", [(1, 1)], 250, 150, false, false, 150, 150, 1, 1 },
        { "standing on a blocked tile, blocks ignored", [(1, 1)], 250, 150, true, true, 250, 150, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void MoveUnitAdaptableCorrectsDiagonalSteps(string name, (int x, int y)[] blocked, int dx, int dy,
        bool ignore, bool answer, int fx, int fy, int tx, int ty)
    {
        // 5 x 5 tiles; the unit stands at (150, 150), tile (1, 1).
        var map = MakeMap(5, 5, null, blocked);
        IMapUnit u = map.AddUnit(new Vector2(150, 150))!;
        Vector2 dest = new(dx, dy);
        // The case name is the failure message, since the values alone do not tell which rule
        // broke.
        Assert.True(answer == map.MoveUnitAdaptable(u, ref dest, ignore), name);
        Assert.Equal(new Vector2(fx, fy), u.GetPosition());
        // A successful move writes the corrected position back into dest; after a refusal nothing
        // is claimed about it.
        if (answer)
            Assert.Equal(new Vector2(fx, fy), dest);
        // Looks at all 25 tiles, so a unit left behind in its old tile's list, or listed twice, is
        // caught.
        for (int x = 0; x < 5; x++)
            for (int y = 0; y < 5; y++)
                Assert.Equal(x == tx && y == ty ? 1 : 0, map.GetTile(x, y)!.m_listUnits.Count);
        Assert.Same(u, map.GetTile(tx, ty)!.m_listUnits[0]);
    }

    [Fact]
    public void BarrierReferenceCounts()
    {
        // Tile (1, 1) starts blocked by the occupancy block, so it starts with one reference.
        var map = MakeMap(4, 4, null, (1, 1));
        // Each rectangle holds the centre of one tile only, (150, 150) or (250, 250), and so
        // touches no neighbour.
        Vector2[] tileA = [new(100, 100), new(199, 100), new(199, 199), new(100, 199)];   // tile (1, 1)
        Vector2[] tileB = [new(200, 200), new(299, 200), new(299, 299), new(200, 299)];   // tile (2, 2)
        // Each row gives the flag to apply and the state of both tiles afterwards. The rows build
        // on each other and cannot be reordered. Flag 1 adds a reference, 0 takes one away but not
        // below zero, and the tile stays blocked while any is left.
        var steps = new (Vector2[] rect, int flag, int tile11Count, int tile11Flag, int tile22Count, int tile22Flag)[]
        {
            (tileB, 1, 1, 1, 1, 1),  // first barrier blocks the free tile
            (tileB, 1, 1, 1, 2, 1),  // a second barrier over it
            (tileB, 0, 1, 1, 1, 1),  // one removed: still blocked
            (tileB, 0, 1, 1, 0, 0),  // both removed: free
            (tileB, 0, 1, 1, 0, 0),  // removal at count 0 changes nothing
            (tileB, 2, 1, 1, 0, 0),  // any other flag changes nothing
            (tileA, 1, 2, 1, 0, 0),  // a barrier over a block-blocked tile
            (tileA, 0, 1, 1, 0, 0),  // its removal leaves the tile blocked
            (tileA, 0, 0, 0, 0, 0),  // one more removal frees it
        };
        int i = 0;
        foreach (var s in steps)
        {
            map.SetRectTitleFlag(s.rect[0], s.rect[1], s.rect[2], s.rect[3], s.flag);
            CMapTile t11 = map.GetTile(1, 1)!, t22 = map.GetTile(2, 2)!;
            Assert.True((s.tile11Count, s.tile11Flag, s.tile22Count, s.tile22Flag) ==
                (t11.m_nFlagNum, t11.m_nFlag, t22.m_nFlagNum, t22.m_nFlag), $"step {i}");
            // Tile (2, 1) borders both rectangles and must stay free throughout.
            Assert.False(map.IsTileBlocked(new Vector2(2, 1)));
            i++;
        }

        // A tile blocked directly is freed by a single barrier removal over it.
        map.SetTileFlag(new Vector2(3, 3), 1);
        Assert.True(map.IsTileBlocked(new Vector2(3, 3)));
        map.SetRectTitleFlag(new(300, 300), new(399, 300), new(399, 399), new(300, 399), 0);
        Assert.False(map.IsTileBlocked(new Vector2(3, 3)));
        map.SetTileFlag(new Vector2(9, 9), 1); // missing tile: nothing
        Assert.True(map.IsTileBlocked(new Vector2(-1, 0)));
    }

    // The blocked answers follow every write of a tile's flag, on a grid wider than high so that a
    // swapped row and column show: the loaded block, single-tile flags (bit 0 alone counts) and
    // counted barrier rectangles, up to the removal of a loaded block.
    [Fact]
    public void BlockedAnswersFollowEveryFlagWrite()
    {
        // On 5 x 3 the blocked tile (4, 2) exists but its mirror (2, 4) does not, so swapped
        // indices cannot pass.
        var map = MakeMap(5, 3, null, (4, 2));
        // Corners run from the tile's first to its last position, which encloses its own centre
        // and no other.
        Vector2[] Rect(int tx, int ty) =>
            [new(tx * 100, ty * 100), new(tx * 100 + 99, ty * 100), new(tx * 100 + 99, ty * 100 + 99), new(tx * 100, ty * 100 + 99)];
        // The writes are lambdas so that each runs in its turn in the loop, not while the array is
        // built. Each row lists the complete set of blocked tiles after its write, including those
        // left by earlier rows.
        var steps = new (string name, Action write, (int x, int y)[] blocked)[]
        {
            ("loaded", () => { }, [(4, 2)]),
            ("tile flag 1", () => map.SetTileFlag(new Vector2(1, 2), 1), [(1, 2), (4, 2)]),
            ("tile flag 2 has bit 0 clear", () => map.SetTileFlag(new Vector2(1, 2), 2), [(4, 2)]),
            ("tile flag 3", () => map.SetTileFlag(new Vector2(3, 0), 3), [(3, 0), (4, 2)]),
            ("barrier added", () => { var r = Rect(2, 1); map.SetRectTitleFlag(r[0], r[1], r[2], r[3], 1); }, [(2, 1), (3, 0), (4, 2)]),
            ("barrier added twice", () => { var r = Rect(2, 1); map.SetRectTitleFlag(r[0], r[1], r[2], r[3], 1); }, [(2, 1), (3, 0), (4, 2)]),
            ("one barrier removed", () => { var r = Rect(2, 1); map.SetRectTitleFlag(r[0], r[1], r[2], r[3], 0); }, [(2, 1), (3, 0), (4, 2)]),
            ("both removed", () => { var r = Rect(2, 1); map.SetRectTitleFlag(r[0], r[1], r[2], r[3], 0); }, [(3, 0), (4, 2)]),
            ("loaded block removed", () => { var r = Rect(4, 2); map.SetRectTitleFlag(r[0], r[1], r[2], r[3], 0); }, [(3, 0)]),
        };
        foreach (var (name, write, blocked) in steps)
        {
            write();
            // Starts at -1 and ends one past the grid, so the ring of missing tiles around the map
            // is checked to be blocked after each write.
            for (int x = -1; x <= 5; x++)
            {
                for (int y = -1; y <= 3; y++)
                {
                    bool expected = x < 0 || x >= 5 || y < 0 || y >= 3 || blocked.Contains((x, y));
                    Assert.True(expected == map.IsBlock(x, y), $"{name}: IsBlock({x}, {y})");
                    Assert.True(expected == map.IsTileBlocked(new Vector2(x, y)), $"{name}: IsTileBlocked({x}, {y})");
                    // Outside the grid there is no tile to ask; inside it, the tile's own answer
                    // must agree with both map queries.
                    if (map.GetTile(x, y) is CMapTile tile)
                        Assert.True(expected == tile.IsBlocked, $"{name}: tile ({x}, {y})");
                }
            }
        }
    }

    [Fact]
    public void BarrierRectangleTakesTilesWhoseCentreIsInside()
    {
        var map = MakeMap(6, 6);
        // A diamond around (250, 250) whose corners touch the centres (150, 250), (250, 150), (350, 250),
        // (250, 350): edge centres are inside; the tile corners' diagonal neighbours are not.
        map.SetRectTitleFlag(new(150, 250), new(250, 150), new(350, 250), new(250, 350), 1);
        // Filled x first, then y, which is the order the expected list below is written in.
        var blocked = new List<(int, int)>();
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 6; y++)
                if (map.IsBlock(x, y))
                    blocked.Add((x, y));
        Assert.Equal([(1, 2), (2, 1), (2, 2), (2, 3), (3, 2)], blocked);

        // A rectangle clamped onto the map from outside still blocks the edge tiles it covers.
        map.SetRectTitleFlag(new(-500, -500), new(-500, 120), new(160, 120), new(160, -500), 1);
        // The rectangle reaches x 160 and y 120, so it covers the centres (50, 50) and (150, 50)
        // but not (50, 250). The diamond blocked none of these three tiles.
        Assert.True(map.IsBlock(0, 0));
        Assert.True(map.IsBlock(1, 0));
        Assert.False(map.IsBlock(0, 2));
    }
}
