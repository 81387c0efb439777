using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

/// <summary>
/// The line test a caller asks without wanting the hit cell is told from the cells the line passes;
/// its answer must be the obstacle tree's own cast (the reference) for every segment.
/// </summary>
[Collection(PathPlanningCollection.Name)]
public class ObstacleCastTests
{
    private const long Cell = 100L << 32;

    // The tree's cast as the line test asked it before the cells told it.
    private static bool TreeSays(GridMap map, FixedVector3 a, FixedVector3 b)
    {
        var input = new RayCastInput(new FixedVector2(a.x, a.z), new FixedVector2(b.x, b.z), Fixed.One);
        return map.ObstacleTree!.RayCast(null, input, new Stack<int>(), true, -1) >= 0;
    }

    private static GridMap MapWith(int w, int h, Func<int, int, bool> blocked)
    {
        var map = new GridMap();
        map.Ini(w, h, FixedVector3.Zero, 0, null);
        for (int z = 0; z < h; z++)
        for (int x = 0; x < w; x++)
            if (blocked(x, z)) map.AddObstacle(x, z);
        return map;
    }

    private static FixedVector3 Raw(long x, long z) => new(Fixed.FromRaw(x), Fixed.Zero, Fixed.FromRaw(z));

    // Segments of every kind that matters: anywhere (also off the grid), from and to cell corners,
    // edges and centres (and one raw unit off them), along grid lines, exact diagonals through
    // corners, no or one raw unit of length, and coordinates so large the subtractions saturate.
    private static IEnumerable<(FixedVector3, FixedVector3)> Segments(int w, int h, Random rng, int count)
    {
        long W = w * Cell, H = h * Cell;
        long Any(long span) => rng.NextInt64(-Cell / 2, span + Cell / 2);
        long Snap(long span)
        {
            long c = rng.Next(-1, (int)(span / Cell) + 2) * Cell;
            return c + rng.Next(4) switch { 0 => 0, 1 => Cell / 2, 2 => 1, _ => -1 };
        }
        for (int i = 0; i < count; i++)
        {
            switch (i % 8)
            {
                case 0:
                    yield return (Raw(Any(W), Any(H)), Raw(Any(W), Any(H)));
                    break;
                case 1:
                    yield return (Raw(Snap(W), Snap(H)), Raw(Snap(W), Snap(H)));
                    break;
                case 2:
                {
                    // Along a grid line or a cell's middle, either axis.
                    long z = Snap(H), x = Snap(W);
                    yield return rng.Next(2) == 0 ? (Raw(Any(W), z), Raw(Any(W), z)) : (Raw(x, Any(H)), Raw(x, Any(H)));
                    break;
                }
                case 3:
                {
                    // Diagonals through cell corners, either slope.
                    long x = Snap(W), z = Snap(H), d = rng.Next(-6, 7) * Cell + rng.Next(-1, 2);
                    yield return (Raw(x, z), Raw(x + d, rng.Next(2) == 0 ? z + d : z - d));
                    break;
                }
                case 4:
                {
                    var a = Raw(Any(W), Any(H));
                    yield return (a, rng.Next(2) == 0 ? a : Raw(a.x.RawValue + rng.Next(-1, 2), a.z.RawValue + rng.Next(-1, 2)));
                    break;
                }
                case 5:
                {
                    // Short steps, as a unit's casts to its next way-points.
                    long x = Any(W), z = Any(H);
                    yield return (Raw(x, z), Raw(x + rng.NextInt64(-3 * Cell, 3 * Cell), z + rng.NextInt64(-3 * Cell, 3 * Cell)));
                    break;
                }
                case 6:
                {
                    long big = rng.Next(2) == 0 ? long.MaxValue - rng.Next(1000) : long.MinValue + rng.Next(1000);
                    yield return rng.Next(2) == 0 ? (Raw(Any(W), Any(H)), Raw(big, Any(H))) : (Raw(big, -big), Raw(Any(W), Any(H)));
                    break;
                }
                default:
                    // Shallow and steep lines across the whole grid.
                    yield return rng.Next(2) == 0
                        ? (Raw(-Cell / 3, Any(H)), Raw(W + Cell / 3, Any(H)))
                        : (Raw(Any(W), -Cell / 3), Raw(Any(W), H + Cell / 3));
                    break;
            }
        }
    }

    public static TheoryData<string> Maps => new() { "random 12x9", "walls 12x9", "wide 70x5", "tall 5x70", "wide 130x3", "empty", "full", "one cell" };

    private static GridMap Build(string kind, Random rng) => kind switch
    {
        "random 12x9" => MapWith(12, 9, (_, _) => rng.Next(100) < 25),
        "walls 12x9" => MapWith(12, 9, (x, z) => x == 5 && z != 4 || z == 2 && x > 7),
        "wide 70x5" => MapWith(70, 5, (_, _) => rng.Next(100) < 20),
        "tall 5x70" => MapWith(5, 70, (_, _) => rng.Next(100) < 20),
        "wide 130x3" => MapWith(130, 3, (x, _) => x % 7 == 3 || rng.Next(100) < 10),
        "empty" => MapWith(8, 8, (_, _) => false),
        "full" => MapWith(6, 5, (_, _) => true),
        _ => MapWith(1, 1, (_, _) => true),
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void EverySegmentIsTreatedAsTheTreesCastTreatsIt(string kind)
    {
        var rng = new Random(kind.GetHashCode() & 0xffff);
        var map = Build(kind, rng);
        var stack = new Stack<int>();
        int hits = 0, n = 0;
        foreach (var (a, b) in Segments(map.Size.x, map.Size.y, rng, 6000))
        {
            bool expected = TreeSays(map, a, b);
            Assert.True(expected == map.IsBlockedByObstacleBetween2Point(a, b, stack), $"{kind}: {a.x.RawValue},{a.z.RawValue} -> {b.x.RawValue},{b.z.RawValue} tree {expected}");
            if (expected) hits++;
            n++;
        }
        if (kind is "random 12x9" or "walls 12x9" or "wide 70x5" or "tall 5x70" or "wide 130x3")
        {
            // Both answers were met often.
            Assert.InRange(hits, n / 10, n - n / 10);
        }
    }

    [Fact]
    public void ObstaclesAddedAfterCastsAndBoxesOtherThanCellsAreSeen()
    {
        var rng = new Random(7);
        var map = MapWith(10, 10, (x, z) => x == 4 && z < 6);
        var stack = new Stack<int>();
        var segments = Segments(10, 10, rng, 1500).ToList();
        void AllAgree(string when)
        {
            foreach (var (a, b) in segments)
                Assert.True(TreeSays(map, a, b) == map.IsBlockedByObstacleBetween2Point(a, b, stack), $"{when}: {a.x.RawValue},{a.z.RawValue} -> {b.x.RawValue},{b.z.RawValue}");
        }

        AllAgree("first");
        // By hand: along row 7 nothing; once (4, 7) is an obstacle, the line through it is blocked.
        var across = (new FixedVector3(50, 0, 750), new FixedVector3(950, 0, 750));
        Assert.False(map.IsBlockedByObstacleBetween2Point(across.Item1, across.Item2, stack));
        map.AddObstacle(4, 7);
        Assert.True(map.IsBlockedByObstacleBetween2Point(across.Item1, across.Item2, stack));
        AllAgree("after a new obstacle");
        // A second box on one cell, and a box that is no cell.
        map.AddObstacle(4, 7);
        AllAgree("two boxes on a cell");
        map.ObstacleTree!.CreateProxy(new AABB(new FixedVector2(610, 130), new FixedVector2(640, 880)), 0);
        Assert.True(map.IsBlockedByObstacleBetween2Point(new FixedVector3(500, 0, 150), new FixedVector3(700, 0, 160), stack));
        AllAgree("a box that is no cell");
    }

    [Fact]
    public void TouchingACellsCornerOrEdgeCountsAsTheTreeCountsIt()
    {
        // One obstacle, the square (300..400, 200..300); answers worked out by hand.
        var map = MapWith(8, 6, (x, z) => x == 3 && z == 2);
        var stack = new Stack<int>();
        var cases = new (int x1, int z1, int x2, int z2, bool blocked)[]
        {
            (0, 0, 300, 200, true),   // ends on the corner; the line beyond runs through the square
            (100, 100, 500, 500, true), // x = z touches only the corner (300, 300)
            (0, 200, 800, 200, true), // along the lower edge
            (0, 199, 800, 199, false), // one unit below it
            (400, 0, 400, 600, true), // along the right edge
            (401, 0, 401, 600, false),
            (0, 500, 500, 0, true),   // x + z = 500 touches only the corner (300, 200)
            (0, 499, 499, 0, false),  // x + z = 499 misses the square
            (350, 250, 350, 250, true), // no length, inside
            (500, 500, 500, 500, false), // no length, outside
        };
        foreach (var c in cases)
        {
            var a = new FixedVector3(c.x1, 0, c.z1);
            var b = new FixedVector3(c.x2, 0, c.z2);
            Assert.True(TreeSays(map, a, b) == c.blocked, $"tree {c}");
            Assert.True(map.IsBlockedByObstacleBetween2Point(a, b, stack) == c.blocked, $"cells {c}");
        }
    }
}
