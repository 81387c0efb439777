using BattleInterface;
using Zorv.Engine;
using Zorv.Script;
using Vector2 = BattleInterface.Vector2;

namespace Zorv.Script.AIEditor;

/// <summary>
/// On the grid object: keeps the blocked, path and wrong-path cells and answers the grid
/// display's questions about them.
/// </summary>
public sealed class SceneGridController : Behaviour
{
    private SceneGrid? _sceneGrid;
    private readonly Dictionary<int, int> mBlockGridDic = new();
    private readonly Dictionary<int, int> mPathGridDic = new();
    private readonly Dictionary<int, int> mPathGridWrong = new();

    private static readonly SceneGrid.TerrainHeightPicker s_flatGround = _ => 0f;

    protected override void Awake()
    {
        Vector2 size = BattleDataFileManager.Instance().GetBattleFieldSize();
        _sceneGrid = GetComponent<SceneGrid>();
        if (_sceneGrid == null)
            return;
        _sceneGrid.SetGridArea(Math.Max(size.x, 0), Math.Max(size.y, 0));
        _sceneGrid.SetCellValidator(n => !IsMarked(mBlockGridDic, n));
        _sceneGrid.SetCellPathValidator(n => !IsMarked(mPathGridDic, n));
        _sceneGrid.SetCellPathWrong(n => !IsMarked(mPathGridWrong, n));
        _sceneGrid.SetTerrainHeightPicker(s_flatGround);
    }

    private static bool IsMarked(Dictionary<int, int> cells, int n) => cells.TryGetValue(n, out int v) && v != 0;

    public bool IsBlockCell(int n) => IsMarked(mBlockGridDic, n);

    public bool IsPathCell(int n) => IsMarked(mPathGridDic, n);

    public bool IsWrongPathCell(int n) => IsMarked(mPathGridWrong, n);

    public void SetBlockList(Dictionary<int, int> cells) => Replace(mBlockGridDic, cells);

    /// <summary>Grows whenever the path cells change, so a view redraws only then.</summary>
    public int PathVersion { get; private set; }

    public IEnumerable<int> PathCells => mPathGridDic.Keys;

    public void SetGridPath(Dictionary<int, int> cells)
    {
        Replace(mPathGridDic, cells);
        PathVersion++;
    }

    public void SetGridPathWrong(Dictionary<int, int> cells) => Replace(mPathGridWrong, cells);

    public void ClearPath()
    {
        mPathGridDic.Clear();
        PathVersion++;
    }

    public void ClearWrongPath() => mPathGridWrong.Clear();

    private static void Replace(Dictionary<int, int> target, Dictionary<int, int> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        // The caller may hand its own live set; copy its keys before clearing ours.
        int[] keys = cells.Keys.ToArray();
        target.Clear();
        foreach (int key in keys)
            target[key] = 1;
    }
}
