/*
 * Tests the battle map's path finder and shows the outcome on the grid object. SetLineParams
 * stores the field and two world points and notes whether a map is there; Excute then refreshes
 * the area size and builds the path. For the search, world points become hundredths of a tile
 * relative to the field's position; the nodes found are divided back to tiles and joined into
 * straight runs. DrawFirstPoint marks a single tile without a search.
 */
using BattleInterface;
using Zorv.Platform;
using Vector2 = BattleInterface.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Zorv.Script.AIEditor;

/// <summary>
/// The path action: runs the battle map's path finder between two world points and marks the
/// tiles of the found path on the grid object (0-based tiles, numbered x + (y − 1) × width).
/// </summary>
public sealed class DrawLine : IActionBase
{
    /// <summary>
    /// Row stride of the tile numbers made in Mark; 40 is a start value that Excute replaces with
    /// the field's width.
    /// </summary>
    public int BATTLE_WIDTH_SIZE = 40;
    public int BATTLE_HEIGHT_SIZE = 40;
    private IBattleField? mBattleField;
    private Vector3 mStartPos;
    private Vector3 mEndPos;
    /// <summary>
    /// Raised once a field with a map has been set and lowered by Create; BuildPath does nothing
    /// without it.
    /// </summary>
    private bool mLoadMap;

    /// <summary>The path cells of the last test or first point, for the tests.</summary>
    internal Dictionary<int, int> LastCells { get; private set; } = new();

    internal FindPathResult LastResult { get; private set; }

    public void Create() => mLoadMap = false;

    public void Release() { }

    public void SetLineParams(IBattleField? field, Vector3 start, Vector3 end)
    {
        mBattleField = field;
        mStartPos = start;
        mEndPos = end;
        LoadMap();
    }

    public void LoadMap()
    {
        if (mBattleField?.GetBattleMap() != null)
            mLoadMap = true;
    }

    public void Excute()
    {
        // Read before BuildPath, because the tile numbers depend on the width.
        Vector2 size = BattleDataFileManager.Instance().GetBattleFieldSize();
        BATTLE_WIDTH_SIZE = size.x;
        BATTLE_HEIGHT_SIZE = size.y;
        BuildPath();
    }

    public void UnExcute() => EditorWorld.GridController()?.ClearPath();

    private void BuildPath()
    {
        IBattleMap? map = mBattleField?.GetBattleMap();
        if (map == null || !mLoadMap)
            return;
        Vector2 pos = BattleDataFileManager.Instance().GetBattleFieldPos();
        // The ground plane is X and Z, so the field position's y is taken off the world Z.
        Vector2 start = ConvertWordPos(mStartPos.X - pos.x, mStartPos.Z - pos.y);
        Vector2 goal = ConvertWordPos(mEndPos.X - pos.x, mEndPos.Z - pos.y);
        var path = new List<Vector2>();
        FindPathResult result = map.FindPath(start, goal, path, true);
        LastResult = result;
        // A failure is logged but does not end the method: an empty path still reaches ShowPath,
        // which wipes the marks of the former test.
        if (result == FindPathResult.enError || path.Count == 0)
        {
            Vector2 s = ConvertPosToGrid(start.x, start.y);
            Vector2 g = ConvertPosToGrid(goal.x, goal.y);
            EngineLog.Log("寻路失败 ，返回结果为0 个节点 >> startX=" + s.x + " startY = " + s.y + " goalX=" + g.x + " goalY = " + g.y);
        }
        var cells = new Dictionary<int, int>();
        // Neighbouring nodes are joined pairwise, so a path of one node marks nothing.
        for (int i = 0; i + 1 < path.Count; i++)
            SmoothPath(cells, ConvertPosToGrid(path[i].x, path[i].y), ConvertPosToGrid(path[i + 1].x, path[i + 1].y));
        ShowPath(cells);
    }

    /// <summary>Marks the tiles from a to b: a row, a column, or a 45° run of |dy| + 1 tiles.</summary>
    private void SmoothPath(Dictionary<int, int> cells, Vector2 a, Vector2 b)
    {
        int dx = b.x - a.x;
        int dy = b.y - a.y;
        int sx = Math.Sign(dx);
        int sy = Math.Sign(dy);
        if (dx == 0 && dy == 0)
        {
            // Two nodes may fall into the same tile, for example 310 and 370, which both give 3.
            Mark(cells, a.x, a.y);
        }
        else if (dy == 0)
        {
            for (int i = 0; i <= Math.Abs(dx); i++)
                Mark(cells, a.x + i * sx, a.y);
        }
        else if (dx == 0)
        {
            for (int i = 0; i <= Math.Abs(dy); i++)
                Mark(cells, a.x, a.y + i * sy);
        }
        else
        {
            // Expects |dx| equal to |dy|, as the loop counts by dy alone: (2,3) to (5,6) marks
            // (2,3), (3,4), (4,5) and (5,6).
            for (int i = 0; i <= Math.Abs(dy); i++)
                Mark(cells, a.x + i * sx, a.y + i * sy);
        }
    }

    private void Mark(Dictionary<int, int> cells, int x, int y)
    {
        // With width 40, tile (3,2) gets 3 + 1 × 40 = 43. TryAdd lets runs share the tile where
        // they meet.
        int n = x + (y - 1) * BATTLE_WIDTH_SIZE;
        cells.TryAdd(n, n);
    }

    public void DrawFirstPoint(Vector3 point)
    {
        Vector2 pos = BattleDataFileManager.Instance().GetBattleFieldPos();
        // Cuts to hundredths and then to the whole tile, as the path search does: an offset of
        // 3.257 becomes 3.25 and then 3.
        int x = (int)(MathF.Floor((point.X - pos.x) * 100f) / 100f);
        int y = (int)(MathF.Floor((point.Z - pos.y) * 100f) / 100f);
        var cells = new Dictionary<int, int>();
        Mark(cells, x, y);
        ShowPath(cells);
    }

    private void ShowPath(Dictionary<int, int> cells)
    {
        // Stored before the controller check, so the cells can be read even when there is no grid
        // object.
        LastCells = cells;
        SceneGridController? controller = EditorWorld.GridController();
        if (controller == null)
            return;
        // The former marks go first, so the grid shows just the new cells.
        controller.ClearPath();
        controller.SetGridPath(cells);
    }

    /// <summary>
    /// Gives hundredths of a tile, rounded down: 3.257 becomes 325 and -0.001 becomes -1.
    /// </summary>
    public static Vector2 ConvertWordPos(float x, float y) => new((int)MathF.Floor(x * 100f), (int)MathF.Floor(y * 100f));

    /// <summary>
    /// Integer division drops the fraction toward zero: 325 becomes 3, and -50 becomes 0.
    /// </summary>
    public static Vector2 ConvertPosToGrid(int x, int y) => new(x / 100, y / 100);

    public EnEditActionType GetActionType() => EnEditActionType.en_editActionType_DrawLine;
}
