using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

[Collection(PathPlanningCollection.Name)]
public class FlowFieldTests
{
    /// <summary>Rows from the top (largest z) down, as the grids are printed.</summary>
    private static GridFixture Fixture(params string[] topDown) => new(topDown.Reverse().ToArray());

    private static string Dump(FlowField f, char what)
    {
        var sb = new System.Text.StringBuilder();
        for (int z = f.Height - 1; z >= 0; z--)
        {
            for (int x = 0; x < f.Width; x++)
            {
                var c = f.Cost(x, z);
                bool blocked = c == Fixed.MaxValue;
                switch (what)
                {
                    case 'c':
                        sb.Append(blocked ? " #" : c == Fixed.MinValue ? " ." : (c.ToInt() / 100).ToString().PadLeft(2));
                        break;
                    case 'l':
                        sb.Append(blocked ? '#' : f.HasLineOfSight(x, z) ? 'L' : '.');
                        break;
                    default:
                        sb.Append(blocked ? '#' : Arrow(f.GetFlowField(x, z)));
                        break;
                }
            }
            sb.Append('|');
        }
        return sb.ToString();
    }

    private static char Arrow(FixedVector3 d)
    {
        if (d == FixedVector3.Zero) return 'o';
        double ang = Math.Atan2(d.z.ToDouble(), d.x.ToDouble()) * 180 / Math.PI;
        // Exact compass directions only; anything between shows as '*'.
        return Math.Round(ang, 6) switch
        {
            0 => '>',
            90 => '^',
            180 or -180 => '<',
            -90 => 'v',
            45 => '9',
            135 => '7',
            -45 => '3',
            -135 => '1',
            _ => '*',
        };
    }

    [Fact]
    public void GridsOfAnEightByEightFixture()
    {
        // Destination T at (6, 6); a wall with a gap; a pocket cut off at the bottom left.
        var f = Fixture(
            "........",
            "......T.",
            "........",
            "..####..",
            "..#.....",
            "###.....",
            "..#.....",
            "..#.....");
        var map = f.Map();
        var field = new FlowField(GridFixture.Centre(f.T), map);

        var cost = Dump(field, 'c');
        var los = Dump(field, 'l');
        var dir = Dump(field, 'd');
        // Straight-step wave from T; the pocket at the bottom left is cut off and keeps the minimum.
        Assert.Equal(Rows(
            " 7 6 5 4 3 2 1 2",
            " 6 5 4 3 2 1 0 1",
            " 7 6 5 4 3 2 1 2",
            " 8 7 # # # # 2 3",
            " 9 8 # 6 5 4 3 4",
            " # # # 7 6 5 4 5",
            " . . # 8 7 6 5 6",
            " . . # 9 8 7 6 7"), cost);
        Assert.Equal(Rows(
            "LLLLLLLL",
            "LLLLLLLL",
            "LLLLLLLL",
            "..####LL",
            "..#...LL",
            "###...LL",
            "..#...LL",
            "..#...LL"), los);
        // Line of sight points straight at T ('*' = not a compass direction); elsewhere the
        // cheapest neighbour, diagonals only past two valid straight cells; cut-off cells point
        // to their first valid neighbour.
        Assert.Equal(Rows(
            "*****3v1",
            ">>>>>>o<",
            "*****9^7",
            "9^####^*",
            "9^#>>>^*",
            "###999^*",
            "v<#999^*",
            "><#999^*"), dir);

        // Only the first field on a map registers the blocked cells; a unit on T's centre gets no force.
        Assert.True(map.ObstacleHasSetUp);
        Assert.Equal(2 * 10 - 1, map.ObstacleTree!.NodeCount);
        var second = new FlowField(GridFixture.Centre(new IInt2(0, 0)), map);
        Assert.Equal(2 * 10 - 1, map.ObstacleTree!.NodeCount);
        Assert.Equal(Fixed.Zero, second.Cost(0, 0));
    }

    public static IEnumerable<object[]> ReuseCases() => new[]
    {
        // Same size, another destination and other walls: every grid is written over.
        new object[] { new[] { "T...", ".##.", "...." }, new[] { "...#", "#...", "..T." } },
        // Another size: the grids are made anew.
        new object[] { new[] { "..T.", "#..." }, new[] { "......", ".####.", "...T..", "#....." } },
        // A destination walled in leaves the rest cut off.
        new object[] { new[] { "......", ".####.", "...T..", "#....." }, new[] { ".#...", "#T#..", ".#..." } },
    };

    [Theory]
    [MemberData(nameof(ReuseCases))]
    public void AFieldMadeOverMatchesANewOne(string[] firstRows, string[] secondRows)
    {
        var first = Fixture(firstRows);
        var second = Fixture(secondRows);
        var field = new FlowField(GridFixture.Centre(first.T), first.Map());
        field.AddAgent(new PathFindingAgentBehaviour());
        var map = second.Map();
        var fresh = new FlowField(GridFixture.Centre(second.T), map);
        field.Reuse(GridFixture.Centre(second.T), map);
        Assert.Empty(field.Agents);
        Assert.Same(map, field.Map);
        foreach (char what in "cld") Assert.Equal(Dump(fresh, what), Dump(field, what));

        // A released manager's fields serve later managers (battles other tests play meanwhile may
        // take them first), each with only its own walkers on it.
        var manager = new FlowFieldManager();
        var walker = new PathFindingAgentBehaviour();
        Assert.Single(manager.UpdateAgent(walker, FixedVector3.MinValue, GridFixture.Centre(first.T), first.Map())!.Agents);
        manager.Release();
        Assert.Equal(0, manager.Count);
        var next = new FlowFieldManager();
        var other = new PathFindingAgentBehaviour();
        var taken = next.UpdateAgent(other, FixedVector3.MinValue, GridFixture.Centre(second.T), map)!;
        Assert.Equal(new IAgentBehaviour[] { other }, taken.Agents);
        foreach (char what in "cld") Assert.Equal(Dump(fresh, what), Dump(taken, what));
    }

    private static string Rows(params string[] rows) => string.Join("|", rows) + "|";
}
