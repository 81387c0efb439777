using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Map;

public class SuitablePosTests
{
    // Ring 1 around tile (5, 5) in scan order: column x0 with its corners, column x1, row y0, row y1.
    private static readonly (int x, int y)[] Ring1 =
        [(4, 4), (4, 5), (4, 6), (6, 4), (6, 5), (6, 6), (5, 4), (5, 6)];

    [Fact]
    public void RingTilesAreVisitedCyclicallyFromTheDrawnStart()
    {
        for (int start = 0; start < Ring1.Length; start++)
        {
            var field = new MapTestField(new ScriptedRandom(start));
            var map = CBattleMapTests.MakeMap(11, 11, field);
            Assert.True(map.GetNearestSuitablePos(new Vector2(550, 550), 1000, 0, 0, out Vector2 pos));
            Assert.Equal(new Vector2(Ring1[start].x * 100 + 50, Ring1[start].y * 100 + 50), pos);
            Assert.Equal([(0, 8)], field.Random.Draws);
        }
    }

    [Theory]
    [InlineData(0, 4, 4)]   // the start is already a diagonal tile
    [InlineData(1, 4, 6)]   // (4, 5) lies exactly 100 away: skipped, next is (4, 6)
    [InlineData(6, 4, 4)]   // (5, 4), (5, 6) skipped, wraps to (4, 4)
    [InlineData(4, 6, 6)]
    public void MinDistExcludesTilesAtExactlyThatDistance(int start, int x, int y)
    {
        var field = new MapTestField(new ScriptedRandom(start));
        var map = CBattleMapTests.MakeMap(11, 11, field);
        Assert.True(map.GetNearestSuitablePos(new Vector2(550, 550), 1000, 100, 0, out Vector2 pos));
        Assert.Equal(new Vector2(x * 100 + 50, y * 100 + 50), pos);
        Assert.Single(field.Random.Draws);
    }

    [Fact]
    public void RingSkippedByDistanceTakesNoDraw()
    {
        var field = new MapTestField();
        var map = CBattleMapTests.MakeMap(11, 11, field);
        // d of ring 1 is 150 <= 160: skipped; ring 2 (16 tiles) is the first scanned.
        Assert.True(map.GetNearestSuitablePos(new Vector2(550, 550), 1000, 160, 0, out Vector2 pos));
        Assert.Equal([(0, 16)], field.Random.Draws);
        Assert.Equal(new Vector2(350, 350), pos);
    }

    [Fact]
    public void MaxDistEndsTheSearchAfterTheRingThatReachesIt()
    {
        // nMinDist 149 rules out all of ring 1 (at most 141 away); ring 1 still takes its draw.
        // Ring 2 (d = 250 >= 222) is scanned and may answer beyond nMaxDist, at its corner.
        var field = new MapTestField();
        var map = CBattleMapTests.MakeMap(11, 11, field);
        Assert.True(map.GetNearestSuitablePos(new Vector2(550, 550), 222, 149, 0, out Vector2 pos));
        Assert.Equal([(0, 8), (0, 16)], field.Random.Draws);
        Assert.Equal(new Vector2(350, 350), pos);

        // With ring 2 ruled out as well, the search ends after it without a third ring.
        field = new MapTestField();
        var ring2 = new List<(int, int)>();
        for (int x = 3; x <= 7; x++)
            for (int y = 3; y <= 7; y++)
                if (Math.Max(Math.Abs(x - 5), Math.Abs(y - 5)) == 2)
                    ring2.Add((x, y));
        map = CBattleMapTests.MakeMap(11, 11, field, ring2.ToArray());
        Assert.False(map.GetNearestSuitablePos(new Vector2(550, 550), 222, 149, 1, out pos));
        Assert.Equal([(0, 8)], field.Random.Draws);
        Assert.Equal(Vector2.ZERO, pos);
    }

    [Fact]
    public void RingsWithoutCandidatesTakeNoDraw()
    {
        var field = new MapTestField();
        var blocked = Ring1.ToArray();
        var map = CBattleMapTests.MakeMap(11, 11, field, blocked);
        Assert.True(map.GetNearestSuitablePos(new Vector2(550, 550), 1000, 0, 1, out Vector2 pos));
        Assert.Equal([(0, 16)], field.Random.Draws);
        Assert.Equal(new Vector2(350, 350), pos);

        // Units on a tile rule it out with flag 2; the tile's blocked bit then does not matter.
        field = new MapTestField();
        map = CBattleMapTests.MakeMap(11, 11, field, (4, 4));
        foreach (var (x, y) in Ring1.Skip(1))
            map.AddUnit(new Vector2(x * 100 + 1, y * 100 + 1));
        Assert.True(map.GetNearestSuitablePos(new Vector2(550, 550), 1000, 0, 2, out pos));
        Assert.Equal([(0, 1)], field.Random.Draws);
        Assert.Equal(new Vector2(450, 450), pos);
        Assert.True(map.GetNearestSuitablePos(new Vector2(550, 550), 1000, 0, 3, out pos));
        Assert.Equal([(0, 1), (0, 16)], field.Random.Draws);
    }

    [Fact]
    public void AllBlockedGridEndsWhenTheRingReachesEveryEdge()
    {
        var all = new List<(int, int)>();
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 4; y++)
                all.Add((x, y));
        var field = new MapTestField();
        var map = CBattleMapTests.MakeMap(6, 4, field, all.ToArray());
        Assert.False(map.GetNearestSuitablePos(new Vector2(150, 150), int.MaxValue, 0, 1, out Vector2 pos));
        Assert.Equal(Vector2.ZERO, pos);
        Assert.Empty(field.Random.Draws);

        // Even when every ring is skipped by distance, the search stops at the edges.
        Assert.False(map.GetNearestSuitablePos(new Vector2(150, 150), int.MaxValue, int.MaxValue, 0, out pos));
        Assert.Empty(field.Random.Draws);
    }

    [Fact]
    public void CentreOutsideTheGridScansTheOverlap()
    {
        var field = new MapTestField();
        var map = CBattleMapTests.MakeMap(3, 3, field);
        // Centre tile (5, 1): ring 3 is the first to reach column 2, from y 0 to 2.
        Assert.True(map.GetNearestSuitablePos(new Vector2(550, 150), 10000, 0, 0, out Vector2 pos));
        Assert.Equal([(0, 3)], field.Random.Draws);
        Assert.Equal(new Vector2(250, 50), pos);
    }

    [Fact]
    public void BadDistancesLogAndFail()
    {
        var field = new MapTestField();
        var map = CBattleMapTests.MakeMap(5, 5, field);
        Assert.False(map.GetNearestSuitablePos(new Vector2(250, 250), 100, 200, 0, out Vector2 pos));
        Assert.Equal(Vector2.ZERO, pos);
        Assert.Equal((2, "GetNearestSuitablePos 非法参数 nMinDist=200 nMaxDist=100", 0), field.Logs.Single());
        Assert.Empty(field.Random.Draws);
    }

    [Fact]
    public void WithoutAFieldTheStartIsTheFirstTile()
    {
        var block = new CMapBlock();
        block.Init(11, 11);
        var map = new CBattleMap(null);
        map.LoadMap(Vector2.ZERO, 1100, 1100, 100, 100, block);
        Assert.True(map.GetNearestSuitablePos(new Vector2(550, 550), 1000, 0, 0, out Vector2 pos));
        Assert.Equal(new Vector2(450, 450), pos);
    }
}
