/*
 * Keeps one child object per grid cell and refreshes them every frame. Start builds the cells and
 * the height array; Update then fits the cell count to the current size, moves the grid, samples
 * heights and assigns materials, in that order. Cells are stored row by row, and the same index is
 * handed to the owner's predicates. Setters only store values, which take effect at the next
 * Update.
 */
using System.Numerics;
using Zorv.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Zorv.Script;

/// <summary>
/// A flat grid of square cells, one world unit apart, each drawn with the valid or the invalid
/// material as its owner's predicate answers every frame. Scene values: "cellMaterialValid" and
/// "cellMaterialInvalid" (colours of the two cell materials), "gridWidth", "gridHeight", "cellSize",
/// "gridCenter" [x, y, z], "cellSortingOrder" (drawing order of the cell renderers).
/// </summary>
public sealed class SceneGrid : Behaviour
{
    public delegate float TerrainHeightPicker(Vector3 worldPoint);
    public delegate bool CellValidator(int index);
    public delegate bool CellPathValidator(int index);
    public delegate bool CellPathWrong(int index);

    /// <summary>
    /// Spaces the height samples only; the cells themselves are placed one unit apart.
    /// </summary>
    public float cellSize = 0.5f;
    public int gridWidth = 40;
    public int gridHeight = 40;
    public MeshMaterial? cellMaterialValid;
    public MeshMaterial? cellMaterialInvalid;
    private TerrainHeightPicker? terrainHeightPicker;
    private CellValidator? cellValidator;
    private CellPathValidator? cellPathValidator;
    private CellPathWrong? cellPathWrong;
    private SceneObject[] cells = [];
    /// <summary>
    /// One value per cell corner, not per cell: a 40 by 40 grid has 41 * 41 = 1681.
    /// </summary>
    private float[] heights = [];
    private Mesh? meshInstance;
    private Vector3 gridCenter;
    private int m_cellSortingOrder;

    public Vector3 GridCenter
    {
        get => gridCenter;
        set => gridCenter = value;
    }

    /// <summary>
    /// Returns the live array, which Resize replaces, so read the property again after a size
    /// change instead of keeping the list.
    /// </summary>
    public IReadOnlyList<SceneObject> Cells => cells;
    public IReadOnlyList<float> Heights => heights;

    protected override void ApplySceneValues(SceneValues values)
    {
        // A material is made only if its key is present; otherwise the field keeps what it had.
        if (values.Has("cellMaterialValid"))
            cellMaterialValid = new MeshMaterial("cellMaterialValid") { Color = values.GetColor("cellMaterialValid") };
        if (values.Has("cellMaterialInvalid"))
            cellMaterialInvalid = new MeshMaterial("cellMaterialInvalid") { Color = values.GetColor("cellMaterialInvalid") };
        gridWidth = values.GetInt("gridWidth", gridWidth);
        gridHeight = values.GetInt("gridHeight", gridHeight);
        if (gridWidth < 0 || gridHeight < 0) throw new SceneDataException("SceneGrid: \"gridWidth\" and \"gridHeight\" are 0 or more");
        cellSize = values.GetFloat("cellSize", cellSize);
        gridCenter = values.GetVector3("gridCenter", gridCenter);
        m_cellSortingOrder = values.GetInt("cellSortingOrder", m_cellSortingOrder);
    }

    public void SetGridArea(int xSize, int ySize)
    {
        // A negative size would make no array; the grid keeps its cells instead.
        ArgumentOutOfRangeException.ThrowIfNegative(xSize);
        ArgumentOutOfRangeException.ThrowIfNegative(ySize);
        // Reached only when both sizes have passed, so a rejected call changes neither.
        gridWidth = xSize;
        gridHeight = ySize;
    }

    public void SetTerrainHeightPicker(TerrainHeightPicker? picker) => terrainHeightPicker = picker;
    public void SetCellValidator(CellValidator? validator) => cellValidator = validator;
    public void SetCellPathValidator(CellPathValidator? validator) => cellPathValidator = validator;
    public void SetCellPathWrong(CellPathWrong? validator) => cellPathWrong = validator;

    /// <summary>
    /// With a width of 40, cell (3, 2) has index 83. Nothing checks the range: x = 40 in row 0
    /// gives 40, which is cell (0, 1), so callers keep x below gridWidth.
    /// </summary>
    public int GetIndex(int xGrid, int yGrid) => xGrid + yGrid * gridWidth;

    /// <summary>
    /// Without a predicate the answer is false, here and in the two path queries below.
    /// </summary>
    public bool IsCellValid(int x, int z) => cellValidator != null && cellValidator(GetIndex(x, z));
    public bool IsCellPathValid(int x, int z) => cellPathValidator != null && cellPathValidator(GetIndex(x, z));
    public bool IsCellPathWrong(int x, int z) => cellPathWrong != null && cellPathWrong(GetIndex(x, z));

    /// <summary>The unit square every cell shares, lying on the ground around its object.</summary>
    public Mesh CellMesh()
    {
        // Built on first use and then shared by all cells of this grid, so a change to it shows in
        // each of them.
        if (meshInstance != null) return meshInstance;
        var mesh = new Mesh("Grid Cell")
        {
            Vertices = [new(-0.5f, 0f, -0.5f), new(-0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            UV = [new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 1), new Vector2(0, 0)],
        };
        // Both triangles are wound so that the cross product of their edges points up, in line
        // with the normals.
        mesh.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        mesh.RecalculateBounds();
        return meshInstance = mesh;
    }

    protected override void Start()
    {
        cells = new SceneObject[gridWidth * gridHeight];
        heights = new float[(gridWidth + 1) * (gridHeight + 1)];
        for (int i = 0; i < gridHeight; i++)
            for (int j = 0; j < gridWidth; j++)
                cells[j + i * gridWidth] = MakeCell(j, i);
    }

    private SceneObject MakeCell(int j, int i)
    {
        var cell = new SceneObject("Grid Cell");
        cell.Transform.SetParent(Transform, false);
        cell.Transform.LocalPosition = Vector3.Zero;
        var renderer = cell.AddComponent<MeshRenderer>();
        renderer.ReceiveShadows = false;
        renderer.CastShadows = false;
        renderer.SortingOrder = m_cellSortingOrder;
        cell.AddComponent<MeshFilter>().SharedMesh = CellMesh();
        cell.Transform.Position = new Vector3(j, 0f, i);
        cell.Name = "Cell_" + j + "_" + i;
        return cell;
    }

    protected override void Update()
    {
        // Must come first: the steps below index the arrays by the current width and height.
        Resize();
        // Set before sampling, which converts its points through this transform. The height is
        // fixed at 0.5; gridCenter.Y is not used.
        Transform.Position = new Vector3(gridCenter.X, 0.5f, gridCenter.Z);
        SampleHeights();
        Colour();
    }

    private void Resize()
    {
        int count = gridWidth * gridHeight;
        if (count == cells.Length) return;
        var old = cells;
        var next = new SceneObject[count];
        // Growing from 3 by 2 to 4 by 3 keeps cells 0 to 5 and makes 6 to 11; index 6 lands at x =
        // 6 % 4 = 2, z = 6 / 4 = 1. Shrinking destroys the cells past the new count. With a width
        // of 0 the count is 0, so the loop that divides by the width does not run.
        int kept = Math.Min(count, old.Length);
        Array.Copy(old, next, kept);
        for (int k = kept; k < old.Length; k++) EngineObject.Destroy(old[k]);
        // New cells sit where the new width puts their index, relative to the grid's place.
        for (int k = kept; k < count; k++)
        {
            var cell = MakeCell(k % gridWidth, k / gridWidth);
            cell.Transform.LocalPosition = new Vector3(k % gridWidth, 0f, k / gridWidth);
            next[k] = cell;
        }
        cells = next;
        heights = new float[(gridWidth + 1) * (gridHeight + 1)];
    }

    private void SampleHeights()
    {
        // Without a picker the heights keep their last values, which are zeros in a new array.
        if (terrainHeightPicker == null) return;
        var t = Transform;
        // Runs through the last row and column inclusive to reach the outer corners, and calls the
        // picker once per corner each frame, so a slow picker is felt here.
        for (int r = 0; r <= gridHeight; r++)
            for (int c = 0; c <= gridWidth; c++)
                heights[c + r * (gridWidth + 1)] = terrainHeightPicker(t.TransformPoint(new Vector3(c * cellSize, 0f, r * cellSize)));
    }

    private void Colour()
    {
        for (int i = gridHeight - 1; i >= 0; i--)
        {
            for (int j = gridWidth - 1; j >= 0; j--)
            {
                int index = j + i * gridWidth;
                // Only cellValidator decides the colour; without one every cell gets the invalid
                // material. The path predicates are answered through their own queries.
                var material = cellValidator != null && cellValidator(index) ? cellMaterialValid : cellMaterialInvalid;
                var renderer = cells[index].GetComponent<MeshRenderer>();
                // Assigns only on a change, so cells whose answer stays the same are not written
                // every frame.
                if (renderer != null && !ReferenceEquals(renderer.MeshMaterial, material)) renderer.MeshMaterial = material;
            }
        }
    }
}
