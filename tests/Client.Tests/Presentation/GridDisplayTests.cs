/*
 * Tests SceneGrid, which lays out cell objects, colours them by a predicate and samples a height
 * at each cell corner. NewGrid only sets the grid up; cells and heights appear when the world runs
 * a frame, so each test steps the world before it reads them. Cells are indexed row by row as x +
 * z * width, and the predicates receive that index.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Script;

namespace Client.Tests.Presentation;

public sealed class GridDisplayTests : IDisposable
{
    private readonly PresentationWorld m_world = new(withSorting: false);
    /// <summary>
    /// Cells are compared with these two objects by reference, so the colours only serve to tell
    /// them apart.
    /// </summary>
    private readonly MeshMaterial m_valid = new("valid") { Color = Color.Green };
    private readonly MeshMaterial m_invalid = new("invalid") { Color = Color.Red };

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Materials and size are in place before the first frame, when the cells are built. Tests add
    /// predicates, cell size or centre after this call but still before that frame.
    /// </summary>
    private SceneGrid NewGrid(int w, int h)
    {
        var grid = new SceneObject("Grid").AddComponent<SceneGrid>();
        grid.cellMaterialValid = m_valid;
        grid.cellMaterialInvalid = m_invalid;
        grid.SetGridArea(w, h);
        return grid;
    }

    private static MeshMaterial? MaterialOf(SceneObject cell) => cell.GetComponent<MeshRenderer>()!.MeshMaterial;

    [Fact]
    public void Cells_are_named_placed_and_coloured_by_the_predicate()
    {
        var grid = NewGrid(4, 6);
        var asked = new List<int>();
        // Records each index it is asked for, so the test can check the order and that no cell is
        // asked twice.
        grid.SetCellValidator(i => { asked.Add(i); return i % 3 == 0; });
        grid.GridCenter = new Vector3(10, 7, 20);
        m_world.Engine.UpdateFrame(); // start, then the first update
        m_world.Engine.FinishFrame();

        Assert.Equal(24, grid.Cells.Count);
        // Column 3 of row 5 in a grid 4 wide is index 23, the last cell.
        var cell = grid.Cells[3 + 5 * 4];
        Assert.Equal("Cell_3_5", cell.Name);
        Assert.Same(grid.Transform, cell.Transform.Parent);
        // Laid out at world (3, 0, 5) before the grid moved to its centre at height 0.5.
        Assert.Equal(new Vector3(3, 0, 5), cell.Transform.LocalPosition);
        // The centre's x and z are added to the cell's place, but its height of 7 is not used: the
        // grid stays at 0.5.
        Assert.Equal(new Vector3(13, 0.5f, 25), cell.Transform.Position);
        Assert.Equal(Enumerable.Range(0, 24).Reverse(), asked); // last row and column first
        for (int i = 0; i < 24; i++)
            Assert.Same(i % 3 == 0 ? m_valid : m_invalid, MaterialOf(grid.Cells[i]));
        Assert.True(grid.IsCellValid(3, 0));
        Assert.False(grid.IsCellValid(1, 0));
        Assert.False(grid.IsCellPathValid(0, 0)); // no predicate
        Assert.False(grid.IsCellPathWrong(0, 0));
        grid.SetCellPathWrong(i => i == 7);
        // Column 3 of row 1 is index 3 + 1 * 4 = 7, the one the predicate accepts.
        Assert.True(grid.IsCellPathWrong(3, 1));

        var r = cell.GetComponent<MeshRenderer>()!;
        Assert.False(r.ReceiveShadows);
        Assert.False(r.CastShadows);
        var mesh = cell.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(mesh, grid.Cells[0].GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal("Grid Cell", mesh.Name);
        Assert.Equal([new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f)], mesh.Vertices);
        // Both triangles are wound so that their cross product points up, in line with the normals
        // checked below.
        Assert.Equal([0, 1, 2, 2, 1, 3], mesh.GetTriangles(0));
        Assert.Equal([new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 1), new Vector2(0, 0)], mesh.UV);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Defaults_empty_grids_and_missing_predicates()
    {
        var standard = new SceneObject("Grid").AddComponent<SceneGrid>();
        var empty = NewGrid(0, 0);
        var plain = NewGrid(2, 2);
        m_world.Frame();
        Assert.Equal(1600, standard.Cells.Count);
        // A 40 x 40 grid has 41 corners along each side, so there are more heights than cells.
        Assert.Equal(41 * 41, standard.Heights.Count);
        Assert.Empty(empty.Cells);
        Assert.Equal(0, empty.Transform.ChildCount);
        // Without a validator a cell counts as invalid.
        Assert.All(plain.Cells, c => Assert.Same(m_invalid, MaterialOf(c)));
    }

    [Fact]
    public void Heights_are_sampled_at_every_corner_in_world_space()
    {
        var grid = NewGrid(2, 1);
        grid.cellSize = 0.5f;
        grid.GridCenter = new Vector3(4, 0, 8);
        var points = new List<Vector3>();
        // The result encodes both coordinates, so a swapped axis would show: the corner (4.5, 8.5)
        // gives 4.5 + 85 = 89.5.
        grid.SetTerrainHeightPicker(p => { points.Add(p); return p.X + 10 * p.Z; });
        m_world.Frame();
        Assert.Equal(6, grid.Heights.Count);
        // Two cells by one have 3 x 2 corners, 0.5 apart. The first lies at GridCenter itself, so
        // the grid grows from that point rather than around it.
        Assert.Equal([new(4, 0.5f, 8), new(4.5f, 0.5f, 8), new(5, 0.5f, 8), new(4, 0.5f, 8.5f), new(4.5f, 0.5f, 8.5f), new Vector3(5, 0.5f, 8.5f)], points);
        Assert.Equal([84f, 84.5f, 85f, 89f, 89.5f, 90f], grid.Heights);
    }

    [Fact]
    public void Resizing_keeps_the_first_cells_and_destroys_the_surplus()
    {
        var grid = NewGrid(3, 3);
        m_world.Frame();
        // Copied to an array before the resize, because the grid's own list changes with it.
        var kept = grid.Cells.Take(4).ToArray();
        var dropped = grid.Cells.Skip(4).ToArray();
        grid.SetGridArea(2, 2);
        m_world.Frame();
        // Cells survive by index, not by place: index 2 was column 2 of row 0 and is now column 0
        // of row 1.
        Assert.Equal(kept, grid.Cells);
        Assert.All(dropped, c => Assert.True(c.IsDestroyed));
        Assert.Equal(9, grid.Heights.Count);

        grid.SetGridArea(3, 2);
        m_world.Frame();
        Assert.Equal(6, grid.Cells.Count);
        Assert.Equal(kept, grid.Cells.Take(4));
        // Back at width 3, index 4 is column 1 of row 1, and the new cell is placed by that width.
        Assert.Equal(new Vector3(1, 0, 1), grid.Cells[4].Transform.LocalPosition);
        Assert.Same(m_invalid, MaterialOf(grid.Cells[5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.SetGridArea(-1, 2));
    }
}
