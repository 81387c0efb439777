/*
 * Covers an occupancy grid with flat box colliders and translates cell positions on one of them
 * into cells of the whole grid. Reload must come first: it stores the grid and, if that is valid,
 * replaces the old patches with new ones. IsBlocked and OnBrush then take a patch with a cell
 * local to it, and TileOffset adds the patch's distance from mapOrigin. OnBrush also asks GerArea
 * for the cells under the brush.
 */
using System.Numerics;
using BattleLogic;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Script;

/// <summary>
/// Shows an occupancy grid to the editor's paint tool: flat hit patches of 125 × 125 cells over
/// the grid, and brush strokes on a patch turned into block bits of the grid.
/// </summary>
public sealed class MapBlockVisualizer : Behaviour
{
    public const string OBJECT_NAME = "MapBlockVisualizer";
    public const string MAPBLOCK_LAYER = "MapBlock";
    public const float GRID_SIZE = 1.0f;
    public const float kSubTerrainSize = 125.0f;

    public Texture? blockTexture, emptyTexture, brushTexture;
    public int brushSize = 1;
    public bool brushMode;
    public Vector3 mapOrigin;
    /// <summary>
    /// Null until Reload is called. It is the caller's own object, so brush strokes change the
    /// caller's grid directly.
    /// </summary>
    private CMapBlock? mapGrid_;
    private CMapBlock? readonlyMapBlock_;
    public bool ShowEntireMapBlocks;
    public float yoffset = -0.1f;
    public Color gridColor = new(153, 153, 153, 153);
    public Color blockCrossColor = new(255, 0, 0, 128);
    public bool showGrid = true;

    public CMapBlock? GetMapBlock() => mapGrid_;

    internal CMapBlock? ReadOnlyMapBlock => readonlyMapBlock_;

    public void Reload(CMapBlock mg)
    {
        ArgumentNullException.ThrowIfNull(mg);
        mapGrid_ = mg;
        if (mg.IsValid())
            CreateGridObject();
        else
            EngineLog.LogError("MapGrid is invalid");
    }

    /// <summary>
    /// With mapOrigin at zero, local cell 3 of the patch "Grid_1_0", which starts at 125, is grid
    /// cell 128. Without a grid nothing counts as blocked.
    /// </summary>
    public bool IsBlocked(BoxCollider target, int x, int y)
    {
        if (mapGrid_ == null)
            return false;
        TileOffset(target, out int xoff, out int yoff);
        return mapGrid_.IsBlocked(x + xoff, y + yoff);
    }

    public void OnBrush(BoxCollider target, int x, int y, bool brushed)
    {
        if (mapGrid_ == null)
        {
            EngineLog.LogError("请重新加载占位文件");
            return;
        }
        if (!brushMode)
            return;
        GerArea(target, x, y, out int minX, out int minY, out int width, out int height);
        TileOffset(target, out int xoff, out int yoff);
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
                mapGrid_.SetBlocked(minX + i + xoff, minY + j + yoff, brushed);
        }
    }

    public void OnMouseMove(BoxCollider target, int x, int y) { }

    public void ClearBrush() { }

    public void SetShowEntireMapBlocks(bool on)
    {
        ShowEntireMapBlocks = on;
        yoffset = on ? 0.02f : -0.1f;
        // The engine has no terrain component; the patches already made keep their height.
    }

    public void SetReadOnlyMapBlock(CMapBlock? mb) => readonlyMapBlock_ = mb;

    private void CreateGridObject()
    {
        foreach (BoxCollider collider in GetComponentsInChildren<BoxCollider>(true))
            EngineObject.DestroyNow(collider.SceneObject == SceneObject ? collider : collider.SceneObject);
        int w = mapGrid_!.Width;
        int h = mapGrid_.Height;
        // Rounding up covers a remainder: a width of 300 gives 2.4 and so 3 patches, the last
        // reaching past the grid's edge, while 250 gives exactly 2.
        int nx = (int)Math.Ceiling(w / kSubTerrainSize);
        int nz = (int)Math.Ceiling(h / kSubTerrainSize);
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < nz; j++)
                CreateSubTerrain(i, j, new Vector3(i * kSubTerrainSize, 0f, j * kSubTerrainSize));
        }
    }

    private SceneObject CreateSubTerrain(int x, int y, Vector3 position)
    {
        var patch = new SceneObject(string.Format("Grid_{0}_{1}", x, y));
        patch.Transform.SetParent(Transform, false);
        // Sets the world position, after the parent is assigned, so the patch lies at these
        // coordinates wherever the parent stands.
        patch.Transform.Position = new Vector3(position.X, position.Y + yoffset, position.Z);
        BoxCollider box = patch.AddComponent<BoxCollider>();
        box.layer = MAPBLOCK_LAYER;
        box.size = new Vector3(kSubTerrainSize, 0.01f, kSubTerrainSize);
        // Shifts the box by half its size so that the patch's position is its lowest corner, which
        // TileOffset relies on.
        box.center = new Vector3(kSubTerrainSize / 2f, 0f, kSubTerrainSize / 2f);
        return patch;
    }

    private void GerArea(BoxCollider target, int x, int y, out int minX, out int minY, out int width, out int height)
    {
        // Integer division makes half 0, 1, 2 for brush sizes 1, 2, 3, which paint 1, 2 and 4
        // cells per side away from the edges.
        int half = (2 * brushSize - 1) / 2;
        Vector3 size = target.WorldBounds.Size;
        int sx = (int)size.X;
        int sz = (int)size.Z;
        minX = Math.Max(0, x - half);
        minY = Math.Max(0, y - half);
        // The end is exclusive and clipped to the patch, so a stroke does not spill into the next
        // one; size 2 at x = 0 covers only cell 0.
        int endX = Math.Min(x + Math.Max(half, 1), sx);
        int endY = Math.Min(y + Math.Max(half, 1), sz);
        width = Math.Max(endX - minX, 1);
        height = Math.Max(endY - minY, 1);
    }

    private void TileOffset(BoxCollider target, out int xoff, out int yoff) =>
        TileOffset(target.Transform.Position, out xoff, out yoff);

    private void TileOffset(Vector3 position, out int xoff, out int yoff)
    {
        Vector3 d = position - mapOrigin;
        // World X and Z become the grid's x and y; the cast drops any fraction, so patches are
        // expected at whole cell distances from mapOrigin.
        xoff = (int)d.X;
        yoff = (int)d.Z;
    }
}
