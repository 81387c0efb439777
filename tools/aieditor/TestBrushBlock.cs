/*
 * Turns a mouse release into a change of one tile's block. OnMouseClickUp picks a scene point,
 * takes it relative to the battle field's position, scales it to tenths of a tile and converts
 * that to a tile number for the DrawBlock action, which it fetches from ActionManager. Commands
 * reach the same action: Block executes or reverts it, and EditBlock switches ActionManager to it.
 */
using System.Numerics;
using BattleInterface;
using Zorv.Script;
using Vector2 = BattleInterface.Vector2;

namespace Zorv.Script.AIEditor;

/// <summary>
/// The block state: a click with left Alt paints the clicked tile's block, with left Control
/// erases it, both in the drawn set and in the world's occupancy grid and battle map.
/// </summary>
public sealed class TestBrushBlock : IStateBase
{
    public void Create(LuaAiEditorSink? luaAiEditorSink) { }

    public void Release() { }

    public void OnCommand(EditorCmdContextBase context)
    {
        if (context is not TEditCommondContext common)
            return;
        switch ((EditorCommandType)common.enMouseClickCommond)
        {
            case EditorCommandType.En_Editor_Command_Type_Block:
                IActionBase? block = ActionManager.Instance().GetAction(EnEditActionType.en_editActionType_DrawBlock);
                if (common.bEdit)
                    block?.Excute();
                else
                    block?.UnExcute();
                break;
            case EditorCommandType.En_Editor_Command_Type_EditBlock:
                if (common.bEdit)
                    ActionManager.Instance().SwitchSate(EnEditActionType.en_editActionType_DrawBlock);
                break;
            case EditorCommandType.En_Editor_Command_Type_SaveBlock:
                break;
        }
    }

    public void OnMouseClickDown() { }

    public void OnMouseClickUp()
    {
        Vector3 p = CalcMousePosition();
        // Zero is taken as "nothing picked", so no tile changes.
        if (p == Vector3.Zero)
            return;
        Vector2 pos = BattleDataFileManager.Instance().GetBattleFieldPos();
        // Floor, unlike a cast, keeps points just before the field's edge negative: with the field
        // at 10, X 12.34 gives 23 and X 9.95 gives -1, where a cast would give 0 and so the first
        // tile.
        int vx = (int)MathF.Floor((p.X - pos.x) * 10f);
        int vz = (int)MathF.Floor((p.Z - pos.y) * 10f);
        // The 0.01 in the conversion moves exact multiples of ten into the next tile: 0 to 9 give
        // tile 1, 10 gives tile 2 and -1 gives 0.
        Vector2 grid = ConvertPosToGrid(vx, vz);
        if (ActionManager.Instance().GetAction(EnEditActionType.en_editActionType_DrawBlock) is not IDrawBlock draw)
            return;
        IEditorKeys? keys = AiEditManager.Pointer as IEditorKeys;
        if (keys == null)
            return;
        // Alt is tested first, so it wins when both keys are held; with neither, the click changes
        // nothing.
        if (keys.LeftAltHeld)
        {
            draw.AddBlock(grid.x, grid.y);
            // The drawn set counts tiles from 1 and this call from 0, so tile 3 is passed as 2.
            draw.ApplyNewGridData(grid.x - 1, grid.y - 1, true);
        }
        else if (keys.LeftControlHeld)
        {
            draw.RemoveBlock(grid.x, grid.y);
            draw.ApplyNewGridData(grid.x - 1, grid.y - 1, false);
        }
    }

    public Vector3 CalcMousePosition() => EditorWorld.PickMousePoint("TestBrushBlock");

    /// <summary>Tenths of a tile to the 1-based tile that holds them.</summary>
    public static Vector2 ConvertPosToGrid(int x, int y) =>
        new((int)Math.Ceiling((x + 0.01) / 10.0), (int)Math.Ceiling((y + 0.01) / 10.0));

    public void OnMouseMove() { }
    public void OnMouseClick() { }
    public void OnStartDrag() { }
    public void OnEndDrag() { }
    public void Update() { }

    public En_TestBattle_Type GetStateType() => En_TestBattle_Type.en_testBattle_type_Block;
}
