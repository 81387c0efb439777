using BattleInterface;
using Zorv.Platform;

namespace Zorv.Script.AIEditor;

/// <summary>
/// The block action: the set of drawn blocks of the battle area (1-based tiles, numbered
/// x + y × width), loaded from the world's occupancy grid and shown on the grid object.
/// </summary>
public sealed class DrawBlock : IActionBase, IDrawBlock
{
    public int BATTLE_WIDTH_SIZE = 20;
    public int BATTLE_HEIGHT_SIZE = 20;
    private Dictionary<int, int>? mBlockDic;

    internal IReadOnlyCollection<int> Blocks => (IReadOnlyCollection<int>?)mBlockDic?.Keys ?? Array.Empty<int>();

    public void Create() => mBlockDic = new Dictionary<int, int>();

    public void Release()
    {
        mBlockDic?.Clear();
        mBlockDic = null;
    }

    public void Excute()
    {
        Vector2 size = BattleDataFileManager.Instance().GetBattleFieldSize();
        BATTLE_WIDTH_SIZE = size.x;
        BATTLE_HEIGHT_SIZE = size.y;
        mBlockDic ??= new Dictionary<int, int>();
        mBlockDic.Clear();
        LoadBlockInfo();
        DrawBlockGrid();
    }

    public void UnExcute()
    {
        mBlockDic?.Clear();
        DrawBlockGrid();
    }

    private void LoadBlockInfo()
    {
        IMapBlock? block = EditorWorld.WorldBlock();
        if (block == null)
            return;
        Vector2 pos = BattleDataFileManager.Instance().GetBattleFieldPos();
        for (int y = 0; y < BATTLE_HEIGHT_SIZE; y++)
        {
            for (int x = 0; x < BATTLE_WIDTH_SIZE; x++)
            {
                if (block.IsBlocked(pos.x + x, pos.y + y))
                    AddBlock(x + 1, y + 1);
            }
        }
    }

    public int GetIndex(int x, int y) => x + y * BATTLE_WIDTH_SIZE;

    public void AddBlock(int xGrid, int yGrid)
    {
        // A brush before the layer was switched on still has a set to paint into.
        mBlockDic ??= new Dictionary<int, int>();
        int index = GetIndex(xGrid, yGrid);
        if (!mBlockDic.TryAdd(index, index))
        {
            EngineLog.Log(">>>>>>> 当前位置已有占位块 xGrid=" + xGrid + "yGrid=" + yGrid);
            return;
        }
        DrawBlockGrid();
    }

    public void RemoveBlock(int xGrid, int yGrid)
    {
        if (mBlockDic == null || !mBlockDic.Remove(GetIndex(xGrid, yGrid)))
        {
            EngineLog.Log(">>>>>>>>>>>>>>删除占位块失败！");
            return;
        }
        DrawBlockGrid();
    }

    public void ApplyNewGridData(int xGrid, int yGrid, bool bBlocked)
    {
        IMapBlock? block = EditorWorld.WorldBlock();
        if (block == null)
            return;
        Vector2 pos = BattleDataFileManager.Instance().GetBattleFieldPos();
        block.SetBlocked(pos.x + xGrid, pos.y + yGrid, bBlocked);
        IBattleMap? map = EditorWorld.CurrentField()?.GetBattleMap();
        map?.SetTileFlag(new Vector2(xGrid, yGrid), bBlocked ? 1 : 0);
        // The jump-point search reads distances baked from the tiles when the map loaded: bake
        // them again, or the path test would walk through the painted block.
        (map as BattleLogic.CBattleMap)?.JpsPlus.BakeMap();
    }

    public void SaveBlock() { }

    private void DrawBlockGrid()
    {
        SceneGridController? controller = EditorWorld.GridController();
        controller?.SetBlockList(mBlockDic ?? new Dictionary<int, int>());
    }

    public EnEditActionType GetActionType() => EnEditActionType.en_editActionType_DrawBlock;
}
