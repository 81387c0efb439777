using BattleInterface;
using BattleLogic;

namespace Battle.Tests.Map;

public class TileUnitListTests
{
    // The lists as they were kept before the units carried their own links: one List per tile,
    // appended on arrival, the first match taken out on leaving.
    private sealed class ReferenceTiles
    {
        private readonly Dictionary<(int, int), List<IMapUnit>> m_lists = new();

        public List<IMapUnit> Of(int x, int y) =>
            m_lists.TryGetValue((x, y), out var list) ? list : m_lists[(x, y)] = new List<IMapUnit>();
    }

    private static (int x, int y) TileOf(Vector2 p) => (p.x / 100, p.y / 100);

    // Random arrivals, steps (diagonal slides into blocked tiles, flying over them, steps off the
    // map), removals, removals of a removed unit and steps of removed units, which the map lists
    // again where they land. After every operation each tile lists the same units in the same
    // order as the reference, and a removal answers as the reference does.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2024)]
    public void TilesListTheirUnitsAsAListPerTileDid(int seed)
    {
        const int w = 6, h = 5;
        var map = CBattleMapTests.MakeMap(w, h, null, (2, 2), (3, 2), (4, 0), (0, 4));
        var reference = new ReferenceTiles();
        var units = new List<IMapUnit>();
        var rng = new Random(seed);
        Vector2 RandomPos() => new(rng.Next(-50, w * 100 + 50), rng.Next(-50, h * 100 + 50));

        for (int step = 0; step < 4000; step++)
        {
            int op = rng.Next(10);
            if (op == 0 || units.Count < 3)
            {
                Vector2 p = RandomPos();
                IMapUnit? u = map.AddUnit(p);
                if (u == null) continue;
                units.Add(u);
                reference.Of(TileOf(p).x, TileOf(p).y).Add(u);
            }
            else if (op == 1)
            {
                IMapUnit u = units[rng.Next(units.Count)];
                var (tx, ty) = TileOf(u.GetPosition());
                bool expected = reference.Of(tx, ty).Remove(u);
                Assert.True(expected == map.RemoveUnit(u), $"seed {seed} step {step}: removal");
            }
            else
            {
                IMapUnit u = units[rng.Next(units.Count)];
                Vector2 from = u.GetPosition();
                Vector2 dest = rng.Next(4) == 0 ? RandomPos() : new Vector2(from.x + rng.Next(-120, 121), from.y + rng.Next(-120, 121));
                bool fly = rng.Next(5) == 0;
                if (map.MoveUnitAdaptable(u, ref dest, fly) && TileOf(from) != TileOf(u.GetPosition()))
                {
                    reference.Of(TileOf(from).x, TileOf(from).y).Remove(u);
                    reference.Of(TileOf(u.GetPosition()).x, TileOf(u.GetPosition()).y).Add(u);
                }
            }

            for (int x = 0; x < w; x++)
            {
                for (int y = 0; y < h; y++)
                {
                    List<IMapUnit> expected = reference.Of(x, y);
                    TileUnitList actual = map.GetTile(x, y)!.m_listUnits;
                    var walked = new List<IMapUnit>();
                    foreach (IMapUnit u in actual) walked.Add(u);
                    Assert.True(expected.Count == actual.Count && expected.SequenceEqual(walked),
                        $"seed {seed} step {step}: tile ({x}, {y}) lists {walked.Count}, expected {expected.Count}");
                    if (expected.Count > 0)
                        Assert.Same(expected[^1], actual[actual.Count - 1]);
                }
            }
        }
    }

    [Fact]
    public void AUnitLeavingTheMiddleKeepsTheOthersInArrivalOrder()
    {
        var map = CBattleMapTests.MakeMap(3, 1);
        IMapUnit a = map.AddUnit(new Vector2(10, 10))!, b = map.AddUnit(new Vector2(20, 20))!, c = map.AddUnit(new Vector2(30, 30))!;
        Vector2 east = new(150, 20);
        Assert.True(map.MoveUnitAdaptable(b, ref east, false));
        TileUnitList west = map.GetTile(0, 0)!.m_listUnits;
        Assert.Equal([a, c], west.ToList());
        Vector2 back = new(40, 40);
        Assert.True(map.MoveUnitAdaptable(b, ref back, false));
        Assert.Equal([a, c, b], west.ToList());
        Assert.Empty(map.GetTile(1, 0)!.m_listUnits);
        Assert.True(map.RemoveUnit(a));
        Assert.Equal([c, b], west.ToList());
        Assert.Same(b, west[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => west[2]);
    }
}
