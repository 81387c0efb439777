using FixedPoint;
using PathFinding;

namespace Battle.Tests.PathPlanning;

public class DiagonalDistancesTests
{
    // The heuristic as the search computed it for every opened cell before the table.
    private static Fixed Reference(int dx, int dz, Fixed diagonal, Fixed factor, Fixed nodeSize)
    {
        int min = Math.Min(dx, dz);
        int max = Math.Max(dx, dz);
        return (diagonal * (Fixed)min + (Fixed)(max - min)) * factor * nodeSize;
    }

    private static readonly Fixed Diagonal = (Fixed)14 / (Fixed)10;
    private static readonly Fixed Factor = (Fixed)1001 / (Fixed)1000;

    public static TheoryData<string, (int w, int h, Fixed nodeSize)[]> Sequences => new()
    {
        // The battle's constants, then a taller map (the table grows to hold both), then the first again.
        { "taller map", new[] { (60, 40, (Fixed)100), (30, 70, (Fixed)100), (60, 40, (Fixed)100) } },
        // A new node size makes a new table even for a smaller map.
        { "node size changes", new[] { (60, 40, (Fixed)100), (10, 10, (Fixed)1), (60, 40, (Fixed)100) } },
        // Sums past the fixed range saturate, as the multiplications do.
        { "saturating", new[] { (20, 30, Fixed.FromRaw(long.MaxValue / 3)), (20, 30, (Fixed)(-7)) } },
        { "zero node size, one cell", new[] { (1, 1, Fixed.Zero), (0, 0, Fixed.Zero) } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void EveryDistanceIsTheMultipliedOne(string name, (int w, int h, Fixed nodeSize)[] steps)
    {
        foreach (var (w, h, nodeSize) in steps)
        {
            var table = DiagonalDistances.For(w, h, Diagonal, Factor, nodeSize);
            // Two past each side: distances beyond the table are computed.
            for (int dz = 0; dz < h + 2; dz++)
                for (int dx = 0; dx < w + 2; dx++)
                    Assert.True(Reference(dx, dz, Diagonal, Factor, nodeSize) == table.Of(dx, dz),
                        $"{name}: {w}x{h} node size {nodeSize.RawValue}: ({dx}, {dz})");
        }
    }

    [Theory]
    [InlineData(3, 1, 4)]
    [InlineData(1, 3, 4)]
    [InlineData(5, 5, 10)]
    [InlineData(0, 0, 0)]
    [InlineData(0, 7, 7)]
    [InlineData(9, 2, 11)]
    public void ADiagonalStepCostsItsConstant(int dx, int dz, int expected)
    {
        // Diagonal 2, factor and node size 1: two per diagonal step, one per straight one.
        var table = DiagonalDistances.For(8, 8, (Fixed)2, Fixed.One, Fixed.One);
        Assert.Equal((Fixed)expected, table.Of(dx, dz));
    }
}
